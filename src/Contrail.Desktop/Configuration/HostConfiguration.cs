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

    /// <summary>
    /// Checks every key against the settings the program knows (<see cref="KnownSettings"/>), then
    /// binds and validates the host's settings. A key the program does not know, a value of the
    /// wrong shape or type, or one out of range throws <see cref="SettingsException"/>, one line
    /// per problem.
    /// </summary>
    public static HostSettings Bind(IConfiguration configuration)
    {
        var errors = new List<string>(KnownSettings.Check(configuration));
        if (errors.Count > 0)
        {
            throw new SettingsException(string.Join(Environment.NewLine, errors));
        }

        var settings = new HostSettings
        {
            Window = BindSection(configuration, "Window", static section => section.Get<WindowSettings>(Strict)) ?? new WindowSettings(),
            Data = BindSection(configuration, "Data", static section => section.Get<DataSettings>(Strict)) ?? new DataSettings(),
            Audio = BindSection(configuration, "Audio", static section => section.Get<AudioSettings>(Strict)) ?? new AudioSettings(),
        };

        errors.AddRange(settings.Validate());
        return errors.Count > 0 ? throw new SettingsException(string.Join(Environment.NewLine, errors)) : settings;
    }

    /// <summary>One section bound to its record; a key the record has no place for is an error, as is a value of the wrong type.</summary>
    /// <summary>(The binding of each record is generated at build time, one call per record: <paramref name="bind"/>.)</summary>
    private static T? BindSection<T>(IConfiguration configuration, string section, Func<IConfigurationSection, T?> bind)
        where T : class
    {
        try
        {
            return bind(configuration.GetSection(section));
        }
        catch (InvalidOperationException e)
        {
            throw new SettingsException($"The settings section \"{section}\" cannot be used: {OneLine(e)}", e);
        }
    }

    private static void Strict(BinderOptions options) => options.ErrorOnUnknownConfiguration = true;

    /// <summary>The binder's message and the cause it names, on one line.</summary>
    private static string OneLine(Exception e)
    {
        var text = e.InnerException is null ? e.Message : $"{e.Message} {e.InnerException.Message}";
        return string.Join(' ', text.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }
}
