using Microsoft.Extensions.Configuration;

namespace Contrail.Backend;

/// <summary>The server's settings: its own defaults (carried in the assembly) under whatever the caller supplies.</summary>
public static class BackendConfiguration
{
    private const string DefaultsResource = "Contrail.Backend.appsettings.json";

    /// <summary>The defaults with <paramref name="overrides"/> on top.</summary>
    public static IConfiguration WithDefaults(IConfiguration overrides)
    {
        var builder = new ConfigurationBuilder();
        AddDefaults(builder);
        builder.AddConfiguration(overrides);
        return builder.Build();
    }

    /// <summary>Running alone: defaults, an appsettings.json beside the program, the environment, the command line.</summary>
    public static IConfiguration ForStandalone(string[] args)
    {
        var builder = new ConfigurationBuilder();
        AddDefaults(builder);
        builder.AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), optional: true, reloadOnChange: false);
        builder.AddEnvironmentVariables();
        builder.AddCommandLine(args);
        return builder.Build();
    }

    private static void AddDefaults(ConfigurationBuilder builder)
    {
        var stream = typeof(BackendConfiguration).Assembly.GetManifestResourceStream(DefaultsResource)
            ?? throw new InvalidOperationException($"The resource {DefaultsResource} is missing from the backend's assembly.");
        builder.AddJsonStream(stream);
    }
}
