using System.Diagnostics;
using Contrail.Engine.Logging;
using Contrail.Platform.Local.Preferences;

namespace Contrail.Platform.Local.StoreWriter;

/// <summary>
/// Starts the writer on a folder, kills it (SIGKILL on Linux) a random moment after it has reported
/// a frame, then opens the store the way the game would and checks it: nothing moved aside, nothing
/// logged, and exactly the values of some frame no earlier than the last one reported. The next
/// round's writer continues from that frame, so every round also covers reopen-and-continue.
/// </summary>
public sealed class StoreKillLoop
{
    private static readonly TimeSpan FirstFrameTimeout = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan ExitTimeout = TimeSpan.FromSeconds(10);

    private readonly string _folder;
    private readonly Random _random;
    private readonly string _writerPath;
    private InMemoryPreferenceStore _model = new();
    private int _modelFrame;
    private int _round;

    /// <param name="maxDelayMicroseconds">The kill comes between 0 and this long after the first reported frame.</param>
    public StoreKillLoop(string folder, int seed, int maxDelayMicroseconds = 8_000)
    {
        _folder = folder;
        _random = new Random(seed);
        MaxDelayMicroseconds = maxDelayMicroseconds;

        // This assembly is the writer program itself, copied beside whoever references it.
        _writerPath = typeof(StoreKillLoop).Assembly.Location;
    }

    /// <summary>Set to "1" for the writer of every second round: its store writes behind, as the window's does.</summary>
    public const string WriteBehindVariable = "STORE_WRITER_WRITE_BEHIND";

    public int MaxDelayMicroseconds { get; }

    /// <summary>How many frames the writers got onto disk, over all rounds.</summary>
    public long FramesWritten { get; private set; }

    public KillOutcome KillOnce()
    {
        var round = ++_round;
        var clock = Stopwatch.StartNew();
        var (failure, reported) = RunAndKill();
        var stored = -1;
        if (failure is null)
        {
            (failure, stored) = Check(reported);
        }

        if (failure is not null)
        {
            // Start the next round from an empty folder, so one fault is counted once and not
            // again by every round after it.
            Directory.Delete(_folder, recursive: true);
            Directory.CreateDirectory(_folder);
            _model = new InMemoryPreferenceStore();
            _modelFrame = 0;
        }

        return new KillOutcome(round, failure, reported, stored, clock.Elapsed);
    }

    private (string? Failure, int Reported) RunAndKill()
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = false,
        };
        start.ArgumentList.Add(_writerPath);
        start.ArgumentList.Add(_folder);
        start.Environment[WriteBehindVariable] = _round % 2 == 0 ? "1" : "0";

        using var child = Process.Start(start) ?? throw new InvalidOperationException("Could not start the store writer.");
        var errors = child.StandardError.ReadToEndAsync();
        var reported = 0;
        // Set by the first frame line, or by the end of the output if the writer dies first.
        var firstFrame = new ManualResetEventSlim();
        var lines = Task.Run(async () =>
        {
            try
            {
                while (await child.StandardOutput.ReadLineAsync().ConfigureAwait(false) is { } line)
                {
                    // A line cut off by the kill may parse as a smaller number, never a larger one.
                    if (line.StartsWith("frame ", StringComparison.Ordinal) && int.TryParse(line.AsSpan(6), out var frame))
                    {
                        Volatile.Write(ref reported, Math.Max(Volatile.Read(ref reported), frame));
                        firstFrame.Set();
                    }
                }
            }
            finally
            {
                firstFrame.Set();
            }
        });

        var sawFrame = firstFrame.Wait(FirstFrameTimeout) && Volatile.Read(ref reported) > 0;
        if (sawFrame)
        {
            Delay(_random.Next(MaxDelayMicroseconds + 1));
        }

        var exitedByItself = child.HasExited;
        try
        {
            child.Kill();
        }
        catch (InvalidOperationException)
        {
            exitedByItself = true;
        }

        if (!child.WaitForExit(ExitTimeout) || !lines.Wait(ExitTimeout) || !errors.Wait(ExitTimeout))
        {
            return ("the writer did not end after it was killed", reported);
        }

        if (!sawFrame || exitedByItself)
        {
            var why = sawFrame ? $"the writer exited by itself with code {child.ExitCode}" : "the writer reported no frame in time";
            return ($"{why}; its errors: {errors.Result.Trim()}", reported);
        }

        return (null, Volatile.Read(ref reported));
    }

    private (string? Failure, int Stored) Check(int reported)
    {
        FilePreferenceStore store;
        using (var capture = new LogCapture())
        {
            store = new FilePreferenceStore(_folder);
            if (capture.Lines.Count > 0)
            {
                return ("opening the store logged: " + string.Join(" | ", capture.Lines), -1);
            }
        }

        var aside = Directory.GetFiles(_folder, FilePreferenceStore.FileName + ".corrupt-*");
        if (aside.Length > 0)
        {
            return ("the store moved a file aside: " + string.Join(", ", aside), -1);
        }

        var stored = store.GetInt(FrameScript.FrameKey, 0);
        if (stored < reported)
        {
            return ($"the store holds frame {stored}, but the writer had reported frame {reported}", stored);
        }

        if (stored < _modelFrame)
        {
            return ($"the store went back from frame {_modelFrame} to frame {stored}", stored);
        }

        FramesWritten += stored - _modelFrame;
        while (_modelFrame < stored)
        {
            FrameScript.Apply(_model, ++_modelFrame);
        }

        var difference = FrameScript.Difference(_model, store);
        return (difference is null ? null : $"frame {stored}: {difference}", stored);
    }

    private static void Delay(int microseconds)
    {
        // Sleep for the whole milliseconds, spin the rest: kills should land anywhere in a write,
        // not only on millisecond ticks.
        var until = Stopwatch.GetTimestamp() + microseconds * Stopwatch.Frequency / 1_000_000;
        if (microseconds >= 1000)
        {
            Thread.Sleep(microseconds / 1000);
        }

        while (Stopwatch.GetTimestamp() < until)
        {
            Thread.SpinWait(20);
        }
    }

    private static string DotnetHost()
    {
        // The SDK names its host for the processes it starts; a test host may itself run in it.
        var fromSdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromSdk) && File.Exists(fromSdk))
        {
            return fromSdk;
        }

        var self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
        {
            return self;
        }

        var root = Environment.GetEnvironmentVariable("DOTNET_ROOT");
        var inRoot = string.IsNullOrEmpty(root) ? null : Path.Combine(root, OperatingSystem.IsWindows() ? "dotnet.exe" : "dotnet");
        return inRoot is not null && File.Exists(inRoot) ? inRoot : "dotnet";
    }
}
