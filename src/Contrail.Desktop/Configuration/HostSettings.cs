using Contrail.Platform.Local.Configuration;

namespace Contrail.Desktop.Configuration;

/// <summary>
/// The host's settings, bound from appsettings.json, the environment and the command line. The
/// values written here only stand in for a key missing from all three; the shipped defaults are in
/// appsettings.json.
/// </summary>
public sealed record HostSettings
{
    public WindowSettings Window { get; init; } = new();

    public DataSettings Data { get; init; } = new();

    public AudioSettings Audio { get; init; } = new();

    /// <summary>Every reason the settings cannot be used; empty when they can.</summary>
    public IReadOnlyList<string> Validate()
    {
        var errors = new List<string>();
        SettingsValidation.Validate(Window, "Window", errors);
        return errors;
    }
}
