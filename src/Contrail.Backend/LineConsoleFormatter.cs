using System.Globalization;
using System.Text;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Logging.Console;

namespace Contrail.Backend;

/// <summary>
/// Log entries for the program that started the server: one line each,
/// <c>LOG &lt;Level&gt; &lt;category&gt; &lt;message&gt;</c>, the exception's message appended
/// without its stack, and control characters written as escapes so that no entry can pass for two.
/// </summary>
internal sealed class LineConsoleFormatter() : ConsoleFormatter(FormatterName)
{
    public const string FormatterName = "contrail-lines";

    public override void Write<TState>(in LogEntry<TState> logEntry, IExternalScopeProvider? scopeProvider, TextWriter textWriter)
    {
        var message = MessageOf(logEntry);
        var line = new StringBuilder(message.Length + 64);
        line.Append("LOG ").Append(logEntry.LogLevel.ToString()).Append(' ');
        foreach (var c in logEntry.Category)
        {
            line.Append(char.IsWhiteSpace(c) || char.IsControl(c) ? '_' : c);
        }

        line.Append(' ');
        Escape(message, line);
        textWriter.Write(line.Append('\n').ToString());
    }

    /// <summary>The entry's message with its exception's type and message after it (no stack: one entry, one line).</summary>
    internal static string MessageOf<TState>(in LogEntry<TState> logEntry)
    {
        var message = logEntry.Formatter(logEntry.State, logEntry.Exception);
        if (logEntry.Exception is { } exception)
        {
            message = message.Length > 0 ? message + " " + exception.GetType().Name + ": " + exception.Message : exception.Message;
        }

        return message;
    }

    internal static void Escape(string text, StringBuilder into)
    {
        foreach (var c in text)
        {
            switch (c)
            {
                case '\r':
                    into.Append("\\r");
                    break;
                case '\n':
                    into.Append("\\n");
                    break;
                default:
                    if (char.IsControl(c) || c is '\u2028' or '\u2029' or '\u0085')
                    {
                        into.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    }
                    else
                    {
                        into.Append(c);
                    }

                    break;
            }
        }
    }
}
