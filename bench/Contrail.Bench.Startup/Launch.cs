using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Contrail.Bench.Startup;

/// <summary>One program started as a process of its own, the way a player starts it: the times it takes to its first drawn frame and to its exit.</summary>
internal static partial class Launch
{
    private const int SigTerm = 15;

    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);

    private const int BreakdownMappings = 25;

    /// <summary>
    /// The program at <paramref name="program"/> (an executable, or an assembly started through the dotnet host), run once with <paramref name="arguments"/>
    /// (and, for the game, a data folder of its own that is new each time: every launch is a first
    /// launch, the slower kind); answers the seconds to its first frame and to its exit.
    /// </summary>
    public static (double FirstFrame, double Exit) Time(string program, IEnumerable<string> arguments, bool freshDataFolder)
    {
        var scratch = Directory.CreateTempSubdirectory("contrail-startup-");
        try
        {
            var marker = Path.Combine(scratch.FullName, "first-frame");
            var all = freshDataFolder ? arguments.Concat(["--data-dir", Path.Combine(scratch.FullName, "data")]) : arguments;
            var startInfo = StartInfo(program, all, scratch.FullName);
            startInfo.Environment["CONTRAIL_FIRST_FRAME_MARKER"] = marker;
            var started = Stopwatch.GetTimestamp();
            using var process = Process.Start(startInfo)!;
            var errors = process.StandardError.ReadToEndAsync();
            var output = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(Timeout))
            {
                process.Kill(entireProcessTree: true);
                throw new TimeoutException($"{Path.GetFileName(program)} did not end within {Timeout.TotalSeconds} s.");
            }

            var ended = Stopwatch.GetTimestamp();
            output.Wait(Timeout);
            errors.Wait(Timeout);
            if (process.ExitCode != 0 || !File.Exists(marker))
            {
                throw new InvalidOperationException($"{Path.GetFileName(program)} exited with {process.ExitCode} and {(File.Exists(marker) ? "a" : "no")} first-frame marker: {errors.Result}");
            }

            var drawn = long.Parse(File.ReadAllText(marker), CultureInfo.InvariantCulture);
            return (Stopwatch.GetElapsedTime(started, drawn).TotalSeconds, Stopwatch.GetElapsedTime(started, ended).TotalSeconds);
        }
        finally
        {
            scratch.Delete(recursive: true);
        }
    }

    /// <summary>
    /// The game played by its autopilot in a window for <paramref name="seconds"/> of real time,
    /// then stopped as a service stop would; answers its peak resident size in bytes, read while
    /// the window is still open, the report of its slowest world steps, and where its resident
    /// memory is at that moment (<see cref="MemoryBreakdown"/>), and the peak resident size of the
    /// maker's servers it started as its child process (null when it started none).
    /// </summary>
    public static (long PeakBytes, string FrameReport, string Breakdown, long? ServersPeakBytes) AutopilotRun(string program, double seconds, IEnumerable<string>? extraArguments = null)
    {
        var scratch = Directory.CreateTempSubdirectory("contrail-autopilot-");
        try
        {
            var report = Path.Combine(scratch.FullName, "frame-report.txt");
            var startInfo = StartInfo(program, ["--autopilot", "--seed", "1", "--data-dir", Path.Combine(scratch.FullName, "data"), .. extraArguments ?? []], scratch.FullName);
            startInfo.Environment["CONTRAIL_FRAME_REPORT"] = report;
            using var process = Process.Start(startInfo)!;
            var errors = process.StandardError.ReadToEndAsync();
            var output = process.StandardOutput.ReadToEndAsync();
            if (process.WaitForExit(TimeSpan.FromSeconds(seconds)))
            {
                throw new InvalidOperationException($"The game ended on its own after less than {seconds} s (exit {process.ExitCode}): {errors.Result}");
            }

            var peak = PeakResident(process.Id);
            var servers = ServersPeakResident(process.Id);
            var breakdown = MemoryBreakdown.Read(process.Id, BreakdownMappings);
            _ = Kill(process.Id, SigTerm);
            if (!process.WaitForExit(Timeout))
            {
                process.Kill(entireProcessTree: true);
                throw new TimeoutException("The game did not stop within 120 s of a stop signal.");
            }

            return (peak, File.Exists(report) ? File.ReadAllText(report) : "(no frame report written)", breakdown, servers);
        }
        finally
        {
            scratch.Delete(recursive: true);
        }
    }

    /// <summary>The bare window program's peak resident size in bytes after <paramref name="seconds"/> of drawing, as it reports it before it closes its window.</summary>
    public static long BarePeakMemory(string program, double seconds)
    {
        var scratch = Directory.CreateTempSubdirectory("contrail-memory-");
        try
        {
            using var process = Process.Start(StartInfo(program, ["--peak-memory", "--seconds", seconds.ToString(CultureInfo.InvariantCulture)], scratch.FullName))!;
            var output = process.StandardOutput.ReadToEnd();
            process.WaitForExit(Timeout);
            var line = output.Split('\n').First(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
            return ParseKilobytes(line);
        }
        finally
        {
            scratch.Delete(recursive: true);
        }
    }

    private static ProcessStartInfo StartInfo(string program, IEnumerable<string> arguments, string workingDirectory)
    {
        // An executable starts as a player starts it; an program through the dotnet host.
        var isAssembly = program.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        var startInfo = new ProcessStartInfo(isAssembly ? DotnetHost() : program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = workingDirectory,
        };
        if (isAssembly)
        {
            startInfo.ArgumentList.Add(program);
        }

        foreach (var argument in arguments)
        {
            startInfo.ArgumentList.Add(argument);
        }

        // The game's own settings only: nothing of the caller's CONTRAIL_ environment leaks in.
        foreach (var name in startInfo.Environment.Keys.Where(k => k.StartsWith("CONTRAIL_", StringComparison.OrdinalIgnoreCase)).ToList())
        {
            startInfo.Environment.Remove(name);
        }

        return startInfo;
    }

    private static long PeakResident(int pid)
    {
        var line = File.ReadLines($"/proc/{pid}/status").First(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
        return ParseKilobytes(line);
    }

    /// <summary>The peak resident size of the servers among the children of <paramref name="pid"/>, or null when none runs.</summary>
    private static long? ServersPeakResident(int pid)
    {
        var children = Directory.EnumerateDirectories($"/proc/{pid}/task")
            .SelectMany(task => File.ReadAllText(Path.Combine(task, "children")).Split(' ', StringSplitOptions.RemoveEmptyEntries))
            .Select(id => int.Parse(id, CultureInfo.InvariantCulture));
        foreach (var child in children)
        {
            try
            {
                if (File.ReadAllText($"/proc/{child}/cmdline").Contains("Contrail.Backend", StringComparison.Ordinal))
                {
                    return PeakResident(child);
                }
            }
            catch (IOException)
            {
                // It ended meanwhile.
            }
        }

        return null;
    }

    private static long ParseKilobytes(string statusLine) =>
        long.Parse(statusLine["VmHWM:".Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;

    /// <summary>The dotnet host that runs this benchmark, or the one on the path.</summary>
    internal static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return !string.IsNullOrEmpty(host) && File.Exists(host) ? host : "dotnet";
    }

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);
}
