using System.Diagnostics;

namespace Contrail.Bench.Startup;

/// <summary>The game as a player gets it: published with the Player profile into the benchmark's own folder.</summary>
internal static class PlayerCopy
{
    /// <summary>Publishes the game (quick when nothing changed) and answers the path of its executable.</summary>
    public static string Publish(string repositoryRoot)
    {
        var folder = Path.Combine(repositoryRoot, "bench", "Contrail.Bench.Startup", "bin", "player");
        var startInfo = new ProcessStartInfo(Launch.DotnetHost())
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var argument in new[] { "publish", Path.Combine(repositoryRoot, "src", "Contrail.Desktop"), "-p:PublishProfile=Player", "-o", folder, "--nologo", "-v", "quiet" })
        {
            startInfo.ArgumentList.Add(argument);
        }

        Console.WriteLine("Publishing the player's copy of the game (the first time takes about half a minute)...");
        using var process = Process.Start(startInfo)!;
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"dotnet publish failed with {process.ExitCode}:{Environment.NewLine}{output}{errors.Result}");
        }

        var executable = Path.Combine(folder, "Contrail.Desktop");
        return File.Exists(executable) ? executable : throw new InvalidOperationException($"{executable} is missing after the publish.");
    }
}
