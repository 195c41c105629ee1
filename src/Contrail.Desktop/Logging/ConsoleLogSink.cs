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

    public void Write(LogLevel level, string message)
    {
        var line = LogLineFormat.Format(_clock.GetLocalNow(), level, message);
        lock (_gate)
        {
            output.WriteLine(line);
            output.Flush();
        }
    }
}
