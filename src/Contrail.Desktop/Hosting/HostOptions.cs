using System.Globalization;

namespace Contrail.Desktop.Hosting;

/// <summary>What the command line asked for.</summary>
public sealed record HostOptions
{
    public const int MinimumWindowSize = 200;

    public const int MaximumWindowSize = 16384;

    /// <summary>Run without a window, on a fixed 60 Hz clock.</summary>
    public bool Headless { get; init; }

    /// <summary>Run this many frames, then exit with 0; null runs until the window closes.</summary>
    public int? Frames { get; init; }

    public string? DataDirectory { get; init; }

    public bool LogToConsole { get; init; }

    /// <summary>A PNG of the window is written here after the last frame of <see cref="Frames"/> (after frame 60 without it).</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>With a window, F2 saves the frame on screen in this folder as shot-001.png, shot-002.png, ...</summary>
    public string? ScreenshotDirectory { get; init; }

    public int? Width { get; init; }

    public int? Height { get; init; }

    public bool Autopilot { get; init; }

    public float? Seconds { get; init; }

    public int? Seed { get; init; }

    /// <summary>Settings given on the command line as --Section:Key=value; they win over the file and the environment.</summary>
    public IReadOnlyDictionary<string, string> Settings { get; init; } = new Dictionary<string, string>();

    /// <summary>Every reason the options cannot be used, in the order of the options; empty when they can.</summary>
    public IReadOnlyList<string> Validate()
    {
        var errors = new List<string>();
        if (Frames is <= 0)
        {
            errors.Add($"--frames must be greater than 0 (got {Frames.Value}).");
        }

        if (DataDirectory is not null && string.IsNullOrWhiteSpace(DataDirectory))
        {
            errors.Add("--data-dir must name a folder.");
        }

        if (ScreenshotPath is not null)
        {
            if (Headless)
            {
                errors.Add("--screenshot needs a window; it cannot be combined with --headless.");
            }
            else if (string.IsNullOrWhiteSpace(ScreenshotPath)
                || !string.Equals(Path.GetExtension(ScreenshotPath), ".png", StringComparison.OrdinalIgnoreCase))
            {
                errors.Add($"--screenshot must name a .png file (got \"{ScreenshotPath}\").");
            }
        }

        if (ScreenshotDirectory is not null)
        {
            if (Headless)
            {
                errors.Add("--screenshot-dir needs a window; it cannot be combined with --headless.");
            }
            else if (string.IsNullOrWhiteSpace(ScreenshotDirectory))
            {
                errors.Add("--screenshot-dir must name a folder.");
            }
        }

        CheckWindowSize("--width", Width, errors);
        CheckWindowSize("--height", Height, errors);
        if (Seconds is { } seconds && (!float.IsFinite(seconds) || seconds <= 0f))
        {
            errors.Add($"--seconds must be greater than 0 (got {seconds.ToString(CultureInfo.InvariantCulture)}).");
        }

        return errors;
    }

    /// <summary>The options that are also settings, as configuration keys, so they win over the file and the environment.</summary>
    public IReadOnlyDictionary<string, string?> ToConfigurationOverrides()
    {
        var overrides = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        if (Width is { } width)
        {
            overrides["Window:Width"] = width.ToString(CultureInfo.InvariantCulture);
        }

        if (Height is { } height)
        {
            overrides["Window:Height"] = height.ToString(CultureInfo.InvariantCulture);
        }

        foreach (var (key, value) in Settings)
        {
            overrides[key] = value;
        }

        if (DataDirectory is not null)
        {
            overrides["Data:Directory"] = DataDirectory;
        }

        return overrides;
    }

    /// <summary>The options as a command line that would give them; "(none)" when every option is at its default.</summary>
    public string Describe()
    {
        var parts = new List<string>();
        if (Headless)
        {
            parts.Add("--headless");
        }

        Add(parts, "--frames", Frames?.ToString(CultureInfo.InvariantCulture));
        Add(parts, "--data-dir", DataDirectory);
        if (LogToConsole)
        {
            parts.Add("--log-console");
        }

        Add(parts, "--screenshot", ScreenshotPath);
        Add(parts, "--screenshot-dir", ScreenshotDirectory);
        Add(parts, "--width", Width?.ToString(CultureInfo.InvariantCulture));
        Add(parts, "--height", Height?.ToString(CultureInfo.InvariantCulture));
        if (Autopilot)
        {
            parts.Add("--autopilot");
        }

        Add(parts, "--seconds", Seconds?.ToString(CultureInfo.InvariantCulture));
        Add(parts, "--seed", Seed?.ToString(CultureInfo.InvariantCulture));
        return parts.Count == 0 ? "(none)" : string.Join(' ', parts);
    }

    private static void Add(List<string> parts, string option, string? value)
    {
        if (value is null)
        {
            return;
        }

        parts.Add(option);
        parts.Add(value.Length == 0 || value.Any(char.IsWhiteSpace) ? $"\"{value}\"" : value);
    }

    private static void CheckWindowSize(string option, int? value, List<string> errors)
    {
        if (value is { } v && (v < MinimumWindowSize || v > MaximumWindowSize))
        {
            errors.Add($"{option} must be between {MinimumWindowSize} and {MaximumWindowSize} pixels (got {v}).");
        }
    }
}
