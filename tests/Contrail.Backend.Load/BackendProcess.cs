using System.Diagnostics;
using Contrail.Backend;

namespace Contrail.Backend.Load;

/// <summary>The backend run alone as a child process on a free loopback port, as the maker would run it.</summary>
public sealed class BackendProcess : IDisposable
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(30);

    private readonly Process _process;
    private readonly Task<string> _errors;

    private BackendProcess(Process process, Uri baseAddress, Task<string> errors, Task<string> output)
    {
        _process = process;
        BaseAddress = baseAddress;
        _errors = errors;
        Output = output;
    }

    /// <summary>What the child wrote to standard output after its address (complete once it has exited).</summary>
    public Task<string> Output { get; }

    public Uri BaseAddress { get; }

    public int Id => _process.Id;

    /// <summary>Starts the server on <paramref name="databasePath"/> and returns once it listens.</summary>
    public static async Task<BackendProcess> StartAsync(string databasePath, params string[] extraArguments)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(typeof(BackendServer).Assembly.Location);
        start.ArgumentList.Add("--urls");
        start.ArgumentList.Add("http://127.0.0.1:0");
        start.ArgumentList.Add($"--Backend:Database={databasePath}");
        start.ArgumentList.Add("--Logging:LogLevel:Default=Warning");
        // The load comes from one address as fast as the server answers: no per-client report limit.
        start.ArgumentList.Add("--Backend:ReportsPerClientPerSecond=0");
        foreach (var argument in extraArguments)
        {
            start.ArgumentList.Add(argument);
        }

        var process = Process.Start(start) ?? throw new InvalidOperationException("Could not start the backend.");
        var errors = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(StartTimeout);
        try
        {
            while (await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
            {
                if (line.StartsWith("Listening on ", StringComparison.Ordinal))
                {
                    // Keep reading so a chatty child never blocks on a full pipe.
                    var output = process.StandardOutput.ReadToEndAsync();
                    return new BackendProcess(process, new Uri(line["Listening on ".Length..]), errors, output);
                }
            }
        }
        catch (OperationCanceledException)
        {
        }

        process.Kill();
        await process.WaitForExitAsync();
        throw new InvalidOperationException($"The backend did not start: {await errors}");
    }

    /// <summary>SIGKILL on Linux: no shutdown code runs.</summary>
    public async Task KillAsync()
    {
        try
        {
            _process.Kill();
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }

        await _process.WaitForExitAsync();
    }

    /// <summary>SIGTERM, as a service manager stops it; answers the exit code once it has ended.</summary>
    public async Task<int> TerminateAsync()
    {
        using (var kill = Process.Start("kill", ["-TERM", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
        {
            await kill.WaitForExitAsync();
        }

        await _process.WaitForExitAsync();
        return _process.ExitCode;
    }

    /// <summary>What the child wrote to standard error (complete once it has exited).</summary>
    public Task<string> Errors => _errors;

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            _process.WaitForExit();
        }

        _process.Dispose();
    }

    private static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
}
