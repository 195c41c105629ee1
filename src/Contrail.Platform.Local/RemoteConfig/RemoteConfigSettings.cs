namespace Contrail.Platform.Local.RemoteConfig;

/// <summary>The section "RemoteConfig" of the settings: where the remote values come from.</summary>
public sealed record RemoteConfigSettings
{
    public const double MaximumTimeoutSeconds = 120d;

    /// <summary>
    /// An http or https address, or a file path (relative paths start at the program's folder), of
    /// a JSON object whose members are the remote values. Empty: there are no remote values.
    /// </summary>
    public string? Source { get; set; }

    /// <summary>How long one fetch may take before it counts as failed.</summary>
    public double TimeoutSeconds { get; set; } = 10d;

    /// <summary>Every reason the settings cannot be used; empty when they can.</summary>
    public IReadOnlyList<string> Validate()
    {
        var errors = new List<string>();
        if (!(TimeoutSeconds > 0d && TimeoutSeconds <= MaximumTimeoutSeconds))
        {
            errors.Add($"The setting \"RemoteConfig:TimeoutSeconds\" must be more than 0 and at most {MaximumTimeoutSeconds} seconds (got {TimeoutSeconds}).");
        }

        if (RemoteConfigSource.TryParse(Source, AppContext.BaseDirectory, out _) is { } problem)
        {
            errors.Add($"The setting \"RemoteConfig:Source\" {problem}");
        }

        return errors;
    }
}
