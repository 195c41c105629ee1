using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using System.Text;
using Contrail.Engine.Logging;

namespace Contrail.Desktop.Hosting;

/// <summary>
/// The benchmark's hook behind the environment variable CONTRAIL_FRAME_REPORT=path: the window
/// loop times every world step after the first (drawn) frame and keeps the slowest few with what
/// happened in them (code compiled for the first time, garbage collections, the log lines the step
/// wrote); at the end of the run they are written to that file, slowest first. Recording a step
/// allocates nothing. It is not a setting and appears in no help.
/// </summary>
internal sealed class FrameReport : ILogSink, IDisposable
{
    public const string Variable = "CONTRAIL_FRAME_REPORT";

    /// <summary>How many of the slowest steps are kept.</summary>
    public const int Kept = 5;

    private readonly string _path;
    private readonly Step[] _worst = new Step[Kept];
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private int _count;
    private long _steps;
    private double _total;
    private long _startTicks;
    private long _jitMethods;
    private TimeSpan _jitTime;
    private int _gen0;
    private int _gen1;
    private int _gen2;
    private string? _lastMessage;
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

    /// <summary>Just before a world step.</summary>
    public void BeginStep()
    {
        _jitMethods = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        _jitTime = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
        _gen0 = GC.CollectionCount(0);
        _gen1 = GC.CollectionCount(1);
        _gen2 = GC.CollectionCount(2);
        _lastMessage = null;
        _messages = 0;
        _startTicks = Stopwatch.GetTimestamp();
    }

    /// <summary>Just after the world step of frame <paramref name="frame"/>.</summary>
    public void EndStep(int frame)
    {
        var seconds = Stopwatch.GetElapsedTime(_startTicks).TotalSeconds;
        var collection = GC.CollectionCount(2) > _gen2 ? 2 : GC.CollectionCount(1) > _gen1 ? 1 : GC.CollectionCount(0) > _gen0 ? 0 : -1;
        Record(
            frame,
            seconds,
            (int)(System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - _jitMethods),
            (System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - _jitTime).TotalSeconds,
            collection);
    }

    /// <summary>Counts one step of <paramref name="seconds"/> and keeps it if it is among the slowest.</summary>
    internal void Record(int frame, double seconds, int jitMethods, double jitSeconds, int collection)
    {
        _steps++;
        _total += seconds;
        if (_count == Kept && seconds <= _worst[Kept - 1].Seconds)
        {
            return;
        }

        var step = new Step(frame, _clock.Elapsed.TotalSeconds, seconds, jitMethods, jitSeconds, collection, _messages, _lastMessage);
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
        text.Append(CultureInfo.InvariantCulture, $"steps {_steps}, mean {(_steps == 0 ? 0 : _total / _steps * 1e3):0.000} ms, GC mode {GCSettings.LatencyMode}\n");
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

    private readonly record struct Step(int Frame, double At, double Seconds, int JitMethods, double JitSeconds, int Collection, int Messages, string? LastMessage)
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
                causes.Add($"a generation-{Collection} collection");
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
