using System.Globalization;
using Contrail.Engine.Logging;

namespace Contrail.Desktop.Logging;

/// <summary>
/// The one shape of a log line: "yyyy-MM-ddTHH:mm:ss.fff [category] LEVEL message", in local time.
/// The category sits before the level so that "LEVEL message" reads as it always has.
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
        output.Write(message);
    }

    public static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Info => "INFO",
        LogLevel.Warning => "WARNING",
        LogLevel.Error => "ERROR",
        _ => level.ToString().ToUpperInvariant(),
    };
}
