/*
 * Locates a command line program and feeds it bytes, handing back what it prints. FindOnPath gives
 * a path, or null when no folder has the program. Run turns a timeout or a non-zero exit code into
 * an exception, so a returned array is the output of a successful run.
 */
using System.Diagnostics;

namespace Contrail.Tests.Foundation.Support;

/// <summary>Finds programs on PATH and runs them with bounded waits, for tests that use a real peer.</summary>
public static class ExternalProgram
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(30);

    public static string? FindOnPath(string name)
    {
        var names = OperatingSystem.IsWindows() ? new[] { name + ".exe", name } : [name];
        var folders = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries);
        // Folder order comes first: with two folders on Windows, the .exe and plain names are both
        // tried in the first before the second.
        return folders.SelectMany(folder => names.Select(n => Path.Combine(folder, n))).FirstOrDefault(File.Exists);
    }

    /// <summary>Runs the program with <paramref name="input"/> on its standard input; its standard output.</summary>
    public static byte[] Run(string program, IEnumerable<string> arguments, byte[] input)
    {
        var startInfo = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var argument in arguments)
        {
            startInfo.ArgumentList.Add(argument);
        }

        using var process = Process.Start(startInfo)!;
        var output = new MemoryStream();
        // Both outputs are being read before the input is written; a program blocked on a full,
        // unread pipe would not take the rest of its input.
        var reading = process.StandardOutput.BaseStream.CopyToAsync(output);
        var errors = process.StandardError.ReadToEndAsync();
        process.StandardInput.BaseStream.Write(input);
        // Closing the input signals its end, which a program that reads to the end waits for.
        process.StandardInput.Close();

        // Each wait has its own 30 s, so the three can take 90 s together.
        if (!process.WaitForExit(Timeout) || !reading.Wait(Timeout) || !errors.Wait(Timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} did not finish within {Timeout.TotalSeconds} s.");
        }

        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{program} failed with exit code {process.ExitCode}: {errors.Result}");
        }

        return output.ToArray();
    }
}
