using System.Globalization;
using Contrail.Engine.Logging;

namespace Contrail.Desktop.Logging;

/// <summary>
/// The one shape of a log line: "yyyy-MM-ddTHH:mm:ss.fff [category] LEVEL message", in local time.
/// The category sits before the level, so "LEVEL message" stays one piece that a search for a level and its text finds.
/// <para>
/// Messages carry outside text (answers from servers, file names, settings), so a message can
/// never make a second line or steer a terminal: line breaks, tabs and every other control
/// character, and the Unicode line and paragraph separators, are written as escapes ("\n",
/// "\t", "\u001B"). One entry is always one line.
/// </para>
/// </summary>
public static class LogLineFormat
{
    private const string TimeFormat = "yyyy-MM-dd'T'HH:mm:ss.fff";

    public static string Format(DateTimeOffset localTime, LogLevel level, string category, string message)
    {
        using var line = new StringWriter(CultureInfo.InvariantCulture);
        Write(line, localTime, level, category, message);
        return line.ToString();
    }

    /// <summary>Writes the line, without its line break, piece by piece: no string of the whole line is made.</summary>
    public static void Write(TextWriter output, DateTimeOffset localTime, LogLevel level, string category, string message)
    {
        Span<char> time = stackalloc char[32];
        if (!localTime.TryFormat(time, out var length, TimeFormat, CultureInfo.InvariantCulture))
        {
            // No date of the format is longer than the buffer; this is for the impossible case only.
            output.Write(localTime.ToString(TimeFormat, CultureInfo.InvariantCulture));
        }
        else
        {
            output.Write(time[..length]);
        }

        output.Write(" [");
        output.Write(category);
        output.Write("] ");
        output.Write(LevelName(level));
        output.Write(' ');
        WriteEscaped(output, message);
    }

    /// <summary>Writes <paramref name="text"/> with its control characters as escapes, in runs between them.</summary>
    public static void WriteEscaped(TextWriter output, ReadOnlySpan<char> text)
    {
        while (!text.IsEmpty)
        {
            var next = IndexOfControl(text);
            if (next < 0)
            {
                output.Write(text);
                return;
            }

            output.Write(text[..next]);
            WriteEscape(output, text[next]);
            text = text[(next + 1)..];
        }
    }

    /// <summary>The text as one line: what <see cref="WriteEscaped"/> writes.</summary>
    public static string Escape(string text)
    {
        if (IndexOfControl(text) < 0)
        {
            return text;
        }

        using var escaped = new StringWriter(CultureInfo.InvariantCulture);
        WriteEscaped(escaped, text);
        return escaped.ToString();
    }

    private static int IndexOfControl(ReadOnlySpan<char> text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (NeedsEscape(text[i]))
            {
                return i;
            }
        }

        return -1;
    }

    private static bool NeedsEscape(char c) => char.IsControl(c) || c is '\u2028' or '\u2029';

    private static void WriteEscape(TextWriter output, char c)
    {
        switch (c)
        {
            case '\n':
                output.Write("\\n");
                break;
            case '\r':
                output.Write("\\r");
                break;
            case '\t':
                output.Write("\\t");
                break;
            default:
                output.Write("\\u");
                output.Write(((int)c).ToString("X4", CultureInfo.InvariantCulture));
                break;
        }
    }

    public static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Info => "INFO",
        LogLevel.Warning => "WARNING",
        LogLevel.Error => "ERROR",
        _ => level.ToString().ToUpperInvariant(),
    };
}
