using System.Globalization;
using Contrail.Engine.Logging;

namespace Contrail.Desktop.Logging;

/// <summary>
/// The one shape of a log line: "yyyy-MM-ddTHH:mm:ss.fff [category] LEVEL message", in local time.
/// The category sits before the level so that "LEVEL message" reads as it always has.
/// </summary>
public static class LogLineFormat
{
    public static string Format(DateTimeOffset localTime, LogLevel level, string category, string message) =>
        string.Create(
            CultureInfo.InvariantCulture,
            $"{localTime:yyyy-MM-dd'T'HH:mm:ss.fff} [{category}] {LevelName(level)} {message}");

    public static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Info => "INFO",
        LogLevel.Warning => "WARNING",
        LogLevel.Error => "ERROR",
        _ => level.ToString().ToUpperInvariant(),
    };
}
