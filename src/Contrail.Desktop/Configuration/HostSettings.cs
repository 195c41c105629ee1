using Contrail.Desktop.Hosting;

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
        CheckWindowSize("Window:Width", Window.Width, errors);
        CheckWindowSize("Window:Height", Window.Height, errors);
        return errors;
    }

    private static void CheckWindowSize(string key, int value, List<string> errors)
    {
        if (value < HostOptions.MinimumWindowSize || value > HostOptions.MaximumWindowSize)
        {
            errors.Add($"The setting \"{key}\" must be between {HostOptions.MinimumWindowSize} and {HostOptions.MaximumWindowSize} pixels (got {value}).");
        }
    }
}
