using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using Contrail.Desktop.Logging;
using Contrail.Desktop.Tests.Support;

namespace Contrail.Desktop.Tests.EndToEnd;

/// <summary>
/// The built program running as a child process (in a window or headless), for as long as a test drives it.
/// Its log file is read while it runs; dispose kills it (and everything it started) if it is
/// still there.
/// </summary>
internal sealed class RunningGame : IDisposable
{
    public const int SigInt = 2;

    public const int SigTerm = 15;

    private readonly Process _process;
    private readonly StringBuilder _output = new();
    private readonly StringBuilder _errors = new();
    private bool _outputEnded;

    /// <summary>
    /// Starts the program with <paramref name="arguments"/>. As with <see cref="DesktopProgram.Run"/>,
    /// the child sees no CONTRAIL_ variable and no DISPLAY of the test's own environment, only
    /// those in <paramref name="environment"/>.
    /// </summary>
    public RunningGame(string dataFolder, IEnumerable<string> arguments, IReadOnlyDictionary<string, string> environment)
    {
        LogPath = Path.Combine(dataFolder, FileLogSink.FileName);
        var startInfo = DesktopProgram.StartInfo(arguments, environment);
        _process = new Process { StartInfo = startInfo };
        _process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
            {
                lock (_output)
                {
                    _outputEnded = true;
                    Monitor.PulseAll(_output);
                }
            }

            Append(_output, e.Data);
        };
        _process.ErrorDataReceived += (_, e) => Append(_errors, e.Data);
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public int ProcessId => _process.Id;

    public string LogPath { get; }

    public bool HasExited => _process.HasExited;

    public int ExitCode => _process.ExitCode;

    /// <summary>The log as far as it is written; empty before the program has opened it.</summary>
    public IReadOnlyList<string> LogLines()
    {
        if (!File.Exists(LogPath))
        {
            return [];
        }

        // The program keeps the file open for writing and lets others read it.
        using var stream = new FileStream(LogPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        var lines = new List<string>();
        while (reader.ReadLine() is { } line)
        {
            lines.Add(line);
        }

        // A line still being written has no end yet; it is read again on the next call.
        return lines;
    }

    /// <summary>The last lines of the log and of standard error, for a failure message.</summary>
    public string Tail(int lineCount)
    {
        var log = LogLines();
        var text = new StringBuilder();
        text.AppendLine($"Log {LogPath} (last {Math.Min(lineCount, log.Count)} of {log.Count} lines):");
        foreach (var line in log.Skip(Math.Max(0, log.Count - lineCount)))
        {
            text.Append("  ").AppendLine(line);
        }

        AppendStream(text, "Standard output", _output);
        AppendStream(text, "Standard error", _errors);

        text.AppendLine(_process.HasExited ? $"The program has exited with {_process.ExitCode}." : "The program was still running.");
        return text.ToString();
    }

    /// <summary>Standard output as far as it is read.</summary>
    public IReadOnlyList<string> OutputLines()
    {
        lock (_output)
        {
            return _output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        }
    }

    /// <summary>
    /// Waits until a line of standard output satisfies <paramref name="match"/>; answers it, or
    /// null when <paramref name="bound"/> passed or the program ended first. Woken by each line read.
    /// </summary>
    public string? WaitForOutput(Func<string, bool> match, TimeSpan bound)
    {
        var clock = Stopwatch.StartNew();
        lock (_output)
        {
            while (true)
            {
                var found = _output.ToString().Split(Environment.NewLine).FirstOrDefault(match);
                var left = bound - clock.Elapsed;
                if (found is not null || left <= TimeSpan.Zero || _outputEnded)
                {
                    return found;
                }

                Monitor.Wait(_output, left);
            }
        }
    }

    /// <summary>
    /// Sends <paramref name="signal"/> (SIGTERM unless told; SIGINT is Ctrl+C): the program finishes the
    /// frame and shuts down in order. Answers whether it exited within <paramref name="timeout"/>.
    /// </summary>
    public bool Stop(TimeSpan timeout, int signal = SigTerm)
    {
        if (!_process.HasExited)
        {
            _ = Kill(_process.Id, signal);
        }

        if (!_process.WaitForExit(timeout))
        {
            return false;
        }

        // Collects the rest of the redirected output.
        _process.WaitForExit();
        return true;
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }

        _process.Dispose();
    }

    private static void AppendStream(StringBuilder text, string title, StringBuilder stream)
    {
        string content;
        lock (stream)
        {
            content = stream.ToString();
        }

        if (content.Length > 0)
        {
            text.AppendLine(title + ":").AppendLine(content.Length > 4000 ? content[^4000..] : content);
        }
    }

    private static void Append(StringBuilder target, string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (target)
        {
            target.AppendLine(line);
            Monitor.PulseAll(target);
        }
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);
}
