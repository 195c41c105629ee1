using System.Globalization;
using Contrail.Engine.Logging;

namespace Contrail.Desktop.Logging;

/// <summary>The one shape of a log line: "yyyy-MM-ddTHH:mm:ss.fff LEVEL message", in local time.</summary>
public static class LogLineFormat
{
    public static string Format(DateTimeOffset localTime, LogLevel level, string message) =>
        string.Create(
            CultureInfo.InvariantCulture,
            $"{localTime:yyyy-MM-dd'T'HH:mm:ss.fff} {LevelName(level)} {message}");

    public static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Info => "INFO",
        LogLevel.Warning => "WARNING",
        LogLevel.Error => "ERROR",
        _ => level.ToString().ToUpperInvariant(),
    };
}
