using System.Text;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Logging.Console;

namespace Contrail.Backend;

/// <summary>
/// Log entries of the server run alone, in the game's own shape: <c>time [category] LEVEL message</c>,
/// one line each (the exception's message appended without its stack, control characters escaped),
/// so a maker reads the server's console and the game's log the same way.
/// </summary>
internal sealed class ReadableConsoleFormatter(TimeProvider clock) : ConsoleFormatter(FormatterName)
{
    public const string FormatterName = "contrail-readable";

    public ReadableConsoleFormatter()
        : this(TimeProvider.System)
    {
    }

    public override void Write<TState>(in LogEntry<TState> logEntry, IExternalScopeProvider? scopeProvider, TextWriter textWriter)
    {
        var message = LineConsoleFormatter.MessageOf(logEntry);
        var line = new StringBuilder(message.Length + 80);
        line.Append(clock.GetLocalNow().ToString("yyyy-MM-dd'T'HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture))
            .Append(" [").Append(logEntry.Category).Append("] ")
            .Append(logEntry.LogLevel switch
            {
                LogLevel.Trace or LogLevel.Debug => "DEBUG",
                LogLevel.Information => "INFO",
                LogLevel.Warning => "WARNING",
                _ => "ERROR",
            })
            .Append(' ');
        LineConsoleFormatter.Escape(message, line);
        textWriter.Write(line.Append('\n').ToString());
    }
}
