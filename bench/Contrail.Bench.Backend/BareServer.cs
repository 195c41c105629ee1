using System.Diagnostics;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Contrail.Bench.Backend;

/// <summary>
/// The HTTP limit: the report path answered "ok" by the plainest ASP.NET Core endpoint, storing
/// nothing, in a process of its own as the server is.
/// </summary>
public static class BareServer
{
    public static async Task<int> RunAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        app.MapGet("/games/progress", () => Results.Text("ok", "text/plain; charset=utf-8"));
        await app.StartAsync();
        Console.WriteLine($"Listening on {app.Urls.First()}/");
        Console.Out.Flush();
        await app.WaitForShutdownAsync();
        return 0;
    }

    /// <summary>Starts the bare endpoint as a child of the bench; answers the process and its address.</summary>
    public static async Task<(Process Process, Uri Address)> StartAsync()
    {
        var start = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet") { UseShellExecute = false, RedirectStandardOutput = true };
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet")
        {
            start.ArgumentList.Add(typeof(BareServer).Assembly.Location);
        }

        start.ArgumentList.Add("bare-server");
        var process = Process.Start(start) ?? throw new InvalidOperationException("Could not start the bare endpoint.");
        while (await process.StandardOutput.ReadLineAsync() is { } line)
        {
            if (line.StartsWith("Listening on ", StringComparison.Ordinal))
            {
                _ = process.StandardOutput.ReadToEndAsync();
                return (process, new Uri(line["Listening on ".Length..]));
            }
        }

        throw new InvalidOperationException("The bare endpoint did not start.");
    }
}
