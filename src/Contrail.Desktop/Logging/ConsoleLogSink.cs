using Contrail.Engine.Logging;

namespace Contrail.Desktop.Logging;

/// <summary>Writes the log to standard output (or another writer), one whole line at a time.</summary>
public sealed class ConsoleLogSink(TextWriter output, TimeProvider? clock = null) : ILogSink
{
    private readonly Lock _gate = new();
    private readonly TimeProvider _clock = clock ?? TimeProvider.System;

    public ConsoleLogSink()
        : this(Console.Out)
    {
    }

    /// <summary>A line without a category of its own, as a caller outside the platform log writes it.</summary>
    public void Write(LogLevel level, string message) => Write(level, LogCategory.Unknown, message);

    public void Write(LogLevel level, string category, string message)
    {
        var line = LogLineFormat.Format(_clock.GetLocalNow(), level, category, message);
        lock (_gate)
        {
            output.WriteLine(line);
            output.Flush();
        }
    }
}
