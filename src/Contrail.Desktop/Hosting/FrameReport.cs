using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using System.Runtime.InteropServices;
using System.Text;
using Contrail.Engine.Logging;

namespace Contrail.Desktop.Hosting;

/// <summary>
/// The benchmark's hook behind the environment variable CONTRAIL_FRAME_REPORT=path: the window
/// loop times every world step after the first (drawn) frame and keeps the slowest few with what
/// happened in them (code compiled for the first time, garbage collections, the log lines the step
/// wrote, and on Linux how much of the step the main thread spent on the processor, how often it
/// was switched out and how many pages it had to fault in from disk, which tell a step that was
/// slow for its own work from one that waited for a lock or for the processor); at the end of the
/// run they are written to that file, slowest first. Recording a step allocates nothing. It is not
/// a setting and appears in no help.
/// </summary>
internal sealed partial class FrameReport : ILogSink, IDisposable
{
    public const string Variable = "CONTRAIL_FRAME_REPORT";

    /// <summary>How many of the slowest steps are kept.</summary>
    public const int Kept = 5;

    private readonly string _path;
    private readonly Step[] _worst = new Step[Kept];
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly int[] _collectionsAtStart = [GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)];
    private readonly long _allocatedAtStart = GC.GetTotalAllocatedBytes();
    private int _count;
    private long _steps;
    private double _total;
    private long _startTicks;
    private long _jitMethods;
    private TimeSpan _jitTime;
    private int _gen0;
    private int _gen1;
    private int _gen2;
    private TimeSpan _gcPause;
    private ThreadUsage? _usage;
    private string? _lastMessage;
    private long _compactionTicks;
    private readonly List<(int Frame, double Milliseconds)> _compactions = [];
    private int _messages;

    internal FrameReport(string path)
    {
        _path = path;
        Log.AddSink(this);
    }

    /// <summary>The report asked for, or null.</summary>
    public static FrameReport? FromEnvironment()
    {
        var path = Environment.GetEnvironmentVariable(Variable);
        return string.IsNullOrEmpty(path) ? null : new FrameReport(path);
    }

    /// <summary>Just before the start-up's heap is compacted between two frames (see <see cref="HeapCompaction"/>).</summary>
    public void BeginCompaction() => _compactionTicks = Stopwatch.GetTimestamp();

    /// <summary>Just after a compaction that followed frame <paramref name="frame"/>; the report's first line names each.</summary>
    public void EndCompaction(int frame) => _compactions.Add((frame, Stopwatch.GetElapsedTime(_compactionTicks).TotalMilliseconds));

    /// <summary>Just before a world step.</summary>
    public void BeginStep()
    {
        _jitMethods = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        _jitTime = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
        _gen0 = GC.CollectionCount(0);
        _gen1 = GC.CollectionCount(1);
        _gen2 = GC.CollectionCount(2);
        _gcPause = GC.GetTotalPauseDuration();
        _lastMessage = null;
        _messages = 0;
        _usage = ThreadUsage.Now();
        _startTicks = Stopwatch.GetTimestamp();
    }

    /// <summary>Just after the world step of frame <paramref name="frame"/>.</summary>
    public void EndStep(int frame)
    {
        var seconds = Stopwatch.GetElapsedTime(_startTicks).TotalSeconds;
        var usage = ThreadUsage.Now() is { } now ? now.Since(_usage) : (ThreadUsage?)null;
        var collection = GC.CollectionCount(2) > _gen2 ? 2 : GC.CollectionCount(1) > _gen1 ? 1 : GC.CollectionCount(0) > _gen0 ? 0 : -1;
        Record(
            frame,
            seconds,
            (int)(System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - _jitMethods),
            (System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - _jitTime).TotalSeconds,
            collection,
            (GC.GetTotalPauseDuration() - _gcPause).TotalSeconds,
            usage);
    }

    /// <summary>
    /// Counts one step of <paramref name="seconds"/> and keeps it if it is among the slowest.
    /// <paramref name="usage"/> is what the main thread's counters moved by in the step, when they
    /// can be read.
    /// </summary>
    internal void Record(int frame, double seconds, int jitMethods, double jitSeconds, int collection, double gcPauseSeconds = 0, ThreadUsage? usage = null)
    {
        _steps++;
        _total += seconds;
        if (_count == Kept && seconds <= _worst[Kept - 1].Seconds)
        {
            return;
        }

        var step = new Step(frame, _clock.Elapsed.TotalSeconds, seconds, jitMethods, jitSeconds, collection, gcPauseSeconds, usage, _messages, _lastMessage);
        var at = _count < Kept ? _count++ : Kept - 1;
        _worst[at] = step;
        while (at > 0 && _worst[at].Seconds > _worst[at - 1].Seconds)
        {
            (_worst[at], _worst[at - 1]) = (_worst[at - 1], _worst[at]);
            at--;
        }
    }

    void ILogSink.Write(LogLevel level, string category, string message)
    {
        _lastMessage = message;
        _messages++;
    }

    /// <summary>Writes the report; a report that cannot be written is logged and the run ends as it would.</summary>
    public void Dispose()
    {
        Log.RemoveSink(this);
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"steps {_steps}, mean {(_steps == 0 ? 0 : _total / _steps * 1e3):0.000} ms, GC mode {GCSettings.LatencyMode}, ");
        text.Append(CultureInfo.InvariantCulture, $"collections {GC.CollectionCount(0) - _collectionsAtStart[0]}/{GC.CollectionCount(1) - _collectionsAtStart[1]}/{GC.CollectionCount(2) - _collectionsAtStart[2]} (gen 0/1/2), ");
        text.Append(CultureInfo.InvariantCulture, $"{(GC.GetTotalAllocatedBytes() - _allocatedAtStart) / 1048576.0:0.0} MiB allocated");
        if (_compactions.Count > 0)
        {
            var compactions = _compactions.Select(s => string.Create(CultureInfo.InvariantCulture, $"after frame {s.Frame} in {s.Milliseconds:0.00} ms"));
            text.Append(", start-up heap compacted ").Append(string.Join(" and ", compactions)).Append(" (between frames)");
        }

        text.Append('\n');
        for (var i = 0; i < _count; i++)
        {
            text.Append(_worst[i].Describe()).Append('\n');
        }

        try
        {
            File.WriteAllText(_path, text.ToString());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Test hook: {Variable} could not be written to \"{_path}\": {e.Message}");
        }
    }

    /// <summary>
    /// The main thread's own counters (Linux only): processor time, switches away that it asked for
    /// (a wait) and that it did not (the processor given to another thread), and page faults that
    /// read from disk. A reading takes two system calls, about a microsecond, and allocates nothing.
    /// </summary>
    internal readonly record struct ThreadUsage(double ProcessorSeconds, long Waits, long Preemptions, long DiskFaults)
    {
        private const int Thread = 1;
        private const int ThreadProcessorClock = 3;

        public static ThreadUsage? Now()
        {
            // The processor time comes from the thread's clock: the usage record's own times are
            // brought up to date only at the scheduler's ticks, a few milliseconds apart.
            if (!OperatingSystem.IsLinux() || GetResourceUsage(Thread, out var usage) != 0 || GetClockTime(ThreadProcessorClock, out var processor) != 0)
            {
                return null;
            }

            return new ThreadUsage(processor.Seconds + (processor.Nanoseconds * 1e-9), usage.VoluntarySwitches, usage.InvoluntarySwitches, usage.MajorFaults);
        }

        public ThreadUsage? Since(ThreadUsage? before) => before is { } b
            ? new ThreadUsage(ProcessorSeconds - b.ProcessorSeconds, Waits - b.Waits, Preemptions - b.Preemptions, DiskFaults - b.DiskFaults)
            : null;
    }

    /// <summary>Linux's struct rusage on a 64-bit machine.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct ResourceUsage
    {
        public long UserSeconds;
        public long UserMicroseconds;
        public long SystemSeconds;
        public long SystemMicroseconds;
        public long MaxResident;
        public long SharedSize;
        public long UnsharedData;
        public long UnsharedStack;
        public long MinorFaults;
        public long MajorFaults;
        public long Swaps;
        public long BlockReads;
        public long BlockWrites;
        public long MessagesSent;
        public long MessagesReceived;
        public long Signals;
        public long VoluntarySwitches;
        public long InvoluntarySwitches;
    }

    /// <summary>Linux's struct timespec on a 64-bit machine.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "getrusage", SetLastError = false)]
    private static partial int GetResourceUsage(int who, out ResourceUsage usage);

    [LibraryImport("libc", EntryPoint = "clock_gettime", SetLastError = false)]
    private static partial int GetClockTime(int clock, out TimeSpec time);

    private readonly record struct Step(int Frame, double At, double Seconds, int JitMethods, double JitSeconds, int Collection, double GcPauseSeconds, ThreadUsage? Usage, int Messages, string? LastMessage)
    {
        public string Describe()
        {
            var causes = new List<string>();
            if (JitMethods > 0)
            {
                causes.Add(string.Create(CultureInfo.InvariantCulture, $"{JitMethods} methods compiled ({JitSeconds * 1e3:0.00} ms)"));
            }

            if (Collection >= 0)
            {
                causes.Add(string.Create(CultureInfo.InvariantCulture, $"a generation-{Collection} collection ({GcPauseSeconds * 1e3:0.00} ms paused)"));
            }

            // A step whose thread was on the processor for much less than the step lasted waited
            // (a lock, the disk, another thread's collection) or was put aside for other work.
            if (Usage is { } usage && Seconds - usage.ProcessorSeconds > 0.001)
            {
                var reasons = new List<string>();
                if (usage.Preemptions > 0)
                {
                    reasons.Add(string.Create(CultureInfo.InvariantCulture, $"preempted {usage.Preemptions}x"));
                }

                if (usage.Waits > 0)
                {
                    reasons.Add(string.Create(CultureInfo.InvariantCulture, $"waited {usage.Waits}x"));
                }

                if (usage.DiskFaults > 0)
                {
                    reasons.Add(string.Create(CultureInfo.InvariantCulture, $"{usage.DiskFaults} page(s) read from disk"));
                }

                var why = reasons.Count == 0 ? string.Empty : " (" + string.Join(", ", reasons) + ")";
                causes.Add(string.Create(CultureInfo.InvariantCulture, $"off the processor {(Seconds - usage.ProcessorSeconds) * 1e3:0.00} ms{why}"));
            }

            if (Messages > 0)
            {
                causes.Add($"{Messages} log line(s), last \"{OneLine(LastMessage)}\"");
            }

            var cause = causes.Count == 0 ? "game work only" : string.Join("; ", causes);
            return string.Create(CultureInfo.InvariantCulture, $"{Seconds * 1e3:0.000} ms at frame {Frame} ({At:0.0} s): {cause}");
        }

        /// <summary>A report keeps one line per step: a message of several lines (a logged document) shows its first, cut short.</summary>
        private static string OneLine(string? message)
        {
            const int longest = 120;
            var text = message ?? string.Empty;
            var end = text.AsSpan().IndexOfAny('\r', '\n');
            var cut = end >= 0 || text.Length > longest;
            text = text[..Math.Min(end >= 0 ? end : text.Length, longest)];
            return cut ? text + " ..." : text;
        }
    }
}
