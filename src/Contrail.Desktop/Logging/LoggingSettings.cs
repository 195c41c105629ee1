using Contrail.Desktop.Configuration;
using Contrail.Engine.Logging;
using Microsoft.Extensions.Configuration;

namespace Contrail.Desktop.Logging;

/// <summary>
/// The section "Logging" of the settings, in the .NET shape: "Logging:LogLevel:&lt;category&gt;" sets
/// the lowest level kept for a category and every category that starts with it (the longest name
/// wins), "Logging:LogLevel:Default" for the rest; it applies to the log file and the console alike.
/// "Logging:Console:LogLevel" narrows the console further; its default is Warning, so a failure is
/// seen without opening the file.
/// </summary>
public static class LoggingSettings
{
    public const string LogLevelSection = "Logging:LogLevel";

    public const string ConsoleLogLevelSection = "Logging:Console:LogLevel";

    public const string DefaultKey = "Default";

    public const string LevelNames = "Trace, Debug, Information, Warning, Error, Critical, None";

    /// <summary>Every line of every category, unless the settings say otherwise.</summary>
    public static LogFilter ReadFilter(IConfiguration configuration) =>
        Read(configuration, LogLevelSection, LogLevel.Info);

    /// <summary>Warnings and errors, unless the settings say otherwise.</summary>
    public static LogFilter ReadConsoleFilter(IConfiguration configuration) =>
        Read(configuration, ConsoleLogLevelSection, LogLevel.Warning);

    /// <summary>
    /// A level as the settings spell it. Trace and Debug keep everything, as Information does (this
    /// log has no finer level); Critical keeps nothing, as no line is written above Error.
    /// </summary>
    public static bool TryParseLevel(string? text, out LogLevel? minimum)
    {
        minimum = null;
        switch (text?.Trim().ToUpperInvariant())
        {
            case "TRACE" or "DEBUG" or "INFORMATION" or "INFO":
                minimum = LogLevel.Info;
                return true;
            case "WARNING":
                minimum = LogLevel.Warning;
                return true;
            case "ERROR":
                minimum = LogLevel.Error;
                return true;
            case "CRITICAL" or "NONE":
                return true;
            default:
                return false;
        }
    }

    private static LogFilter Read(IConfiguration configuration, string sectionKey, LogLevel fallback)
    {
        LogLevel? defaultMinimum = fallback;
        var rules = new Dictionary<string, LogLevel?>(StringComparer.OrdinalIgnoreCase);
        var errors = new List<string>();
        foreach (var entry in configuration.GetSection(sectionKey).GetChildren())
        {
            if (entry.Value is null)
            {
                // A section below a category ("Logging:LogLevel:X:Y") is no level; .NET ignores it too.
                continue;
            }

            if (!TryParseLevel(entry.Value, out var minimum))
            {
                errors.Add($"The setting \"{sectionKey}:{entry.Key}\" must be one of {LevelNames} (got \"{entry.Value}\").");
                continue;
            }

            if (string.Equals(entry.Key, DefaultKey, StringComparison.OrdinalIgnoreCase))
            {
                defaultMinimum = minimum;
            }
            else
            {
                rules[entry.Key] = minimum;
            }
        }

        return errors.Count > 0
            ? throw new SettingsException(string.Join(Environment.NewLine, errors))
            : new LogFilter(defaultMinimum, rules);
    }
}
