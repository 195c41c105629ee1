using System.Diagnostics;

namespace Contrail.Bench.Startup;

/// <summary>
/// The programs as they are shipped, published into the benchmark's own folder: the game as a player
/// gets it (the Player profile), and the bare window compiled the same way (its Native profile).
/// </summary>
internal static class PlayerCopy
{
    /// <summary>Publishes the game (quick when nothing changed) and answers the path of its executable.</summary>
    public static string Publish(string repositoryRoot, bool publish = true) =>
        Publish(repositoryRoot, Path.Combine("src", "Contrail.Desktop"), "Player", "player", "Contrail.Desktop", publish);

    /// <summary>Publishes the bare window as a native program and answers the path of its executable.</summary>
    public static string PublishBareWindow(string repositoryRoot, bool publish = true) =>
        Publish(repositoryRoot, Path.Combine("bench", "Contrail.Bench.BareWindow"), "Native", "bare-native", "Contrail.Bench.BareWindow", publish);

    /// <summary>Publishes <paramref name="project"/> with <paramref name="profile"/>; without <paramref name="publish"/>, takes the copy an earlier run published.</summary>
    private static string Publish(string repositoryRoot, string project, string profile, string folderName, string program, bool publish)
    {
        var folder = Path.Combine(repositoryRoot, "bench", "Contrail.Bench.Startup", "bin", folderName);
        var executable = Path.Combine(folder, program);
        if (!publish)
        {
            return File.Exists(executable) ? executable : throw new InvalidOperationException($"{executable} is missing: run once without --no-publish.");
        }

        var startInfo = new ProcessStartInfo(Launch.DotnetHost())
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var argument in new[] { "publish", Path.Combine(repositoryRoot, project), $"-p:PublishProfile={profile}", "-o", folder, "--nologo", "-v", "quiet" })
        {
            startInfo.ArgumentList.Add(argument);
        }

        Console.WriteLine($"Publishing {program} with the {profile} profile (the first time takes a few minutes)...");
        using var process = Process.Start(startInfo)!;
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"dotnet publish failed with {process.ExitCode}:{Environment.NewLine}{output}{errors.Result}");
        }

        return File.Exists(executable) ? executable : throw new InvalidOperationException($"{executable} is missing after the publish.");
    }
}
