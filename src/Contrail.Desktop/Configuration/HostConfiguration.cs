using Microsoft.Extensions.Configuration;

namespace Contrail.Desktop.Configuration;

/// <summary>
/// Builds the configuration in its order of precedence: appsettings.json beside the program, then
/// environment variables that start with CONTRAIL_ (a double underscore separates sections:
/// CONTRAIL_WINDOW__WIDTH is Window:Width), then the command line. A later source wins.
/// </summary>
public static class HostConfiguration
{
    public const string SettingsFileName = "appsettings.json";

    public const string EnvironmentPrefix = "CONTRAIL_";

    /// <summary>The settings file the program reads: the one beside it.</summary>
    public static string DefaultSettingsFile => Path.Combine(AppContext.BaseDirectory, SettingsFileName);

    /// <summary>
    /// Reads the three sources. A missing file counts as empty; a malformed one throws
    /// <see cref="SettingsException"/>.
    /// </summary>
    public static IConfigurationRoot Build(
        string settingsFile,
        IReadOnlyDictionary<string, string?> commandLine,
        string environmentPrefix = EnvironmentPrefix)
    {
        var path = Path.GetFullPath(settingsFile);
        try
        {
            return new ConfigurationBuilder()
                .AddJsonFile(path, optional: true, reloadOnChange: false)
                .AddEnvironmentVariables(environmentPrefix)
                .AddInMemoryCollection(commandLine)
                .Build();
        }
        catch (Exception e) when (e is InvalidDataException or FormatException or IOException)
        {
            var detail = e.InnerException is null ? e.Message : $"{e.Message} {e.InnerException.Message}";
            throw new SettingsException($"The settings file \"{path}\" could not be read: {detail}", e);
        }
    }

    /// <summary>Binds and validates the host's settings; a value of the wrong type or out of range throws <see cref="SettingsException"/>.</summary>
    public static HostSettings Bind(IConfiguration configuration)
    {
        HostSettings settings;
        try
        {
            settings = configuration.Get<HostSettings>() ?? new HostSettings();
        }
        catch (InvalidOperationException e)
        {
            throw new SettingsException(e.Message, e);
        }

        var errors = settings.Validate();
        return errors.Count > 0 ? throw new SettingsException(string.Join(Environment.NewLine, errors)) : settings;
    }
}
