namespace Contrail.Engine.Logging;

/// <summary>Keeps the lines written while it is attached; used by tests and by the host's crash report.</summary>
public sealed class LogCapture : ILogSink, IDisposable
{
    private readonly List<LogEntry> _lines = [];

    public LogCapture()
    {
        Log.AddSink(this);
    }

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_lines)
            {
                return _lines.Select(l => l.Message).ToList();
            }
        }
    }

    /// <summary>Every line with its level and category, in the order written.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_lines)
            {
                return [.. _lines];
            }
        }
    }

    public IReadOnlyList<string> LinesAt(LogLevel level)
    {
        lock (_lines)
        {
            return _lines.Where(l => l.Level == level).Select(l => l.Message).ToList();
        }
    }

    public int Count(string message) => Lines.Count(l => l == message);

    public void Clear()
    {
        lock (_lines)
        {
            _lines.Clear();
        }
    }

    public void Write(LogLevel level, string message) => Write(level, LogCategory.Unknown, message);

    public void Write(LogLevel level, string category, string message)
    {
        lock (_lines)
        {
            _lines.Add(new LogEntry(level, category, message));
        }
    }

    public void Dispose() => Log.RemoveSink(this);
}
