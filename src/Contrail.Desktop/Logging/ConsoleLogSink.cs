using Contrail.Engine.Logging;

namespace Contrail.Desktop.Logging;

/// <summary>
/// Writes the log to the console, one whole line at a time: warnings and errors to standard error,
/// the rest (shown with --log-console) to standard output, so a script that keeps only the
/// program's output, or only its complaints, gets each line once and in its place.
/// </summary>
public sealed class ConsoleLogSink(TextWriter output, TextWriter errors, TimeProvider? clock = null) : ILogSink
{
    private readonly Lock _gate = new();
    private readonly TimeProvider _clock = clock ?? TimeProvider.System;

    public ConsoleLogSink()
        : this(Console.Out, Console.Error)
    {
    }

    /// <summary>Every line to one writer (a test's, or a caller that has one stream only).</summary>
    public ConsoleLogSink(TextWriter output, TimeProvider? clock = null)
        : this(output, output, clock)
    {
    }

    /// <summary>A line without a category of its own, as a caller outside the platform log writes it.</summary>
    public void Write(LogLevel level, string message) => Write(level, LogCategory.Unknown, message);

    public void Write(LogLevel level, string category, string message)
    {
        var line = LogLineFormat.Format(_clock.GetLocalNow(), level, category, message);
        var writer = level >= LogLevel.Warning ? errors : output;
        lock (_gate)
        {
            writer.WriteLine(line);
            writer.Flush();
        }
    }
}
