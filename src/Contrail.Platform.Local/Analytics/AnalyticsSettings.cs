using Contrail.Platform.Local.Configuration;

namespace Contrail.Platform.Local.Analytics;

/// <summary>
/// The section "Analytics" of the settings: how queued events are delivered to the maker's servers.
/// A batch leaves once it holds <see cref="BatchSize"/> events, or once its oldest event has waited
/// <see cref="MaxBatchAgeSeconds"/>; the queue on disk keeps at most <see cref="MaxQueuedEvents"/>
/// events and <see cref="MaxQueuedBytes"/> bytes, the oldest dropped first.
/// </summary>
public sealed record AnalyticsSettings
{
    public const string SectionName = "Analytics";

    [SettingRange(1, AnalyticsBatch.MaxEvents, ErrorMessage = "The setting \"{0}\" must be a number of events from {1} to {2} (got {3}).")]
    public int BatchSize { get; set; } = 50;

    [SettingRange(0.1d, 86400d, ErrorMessage = "The setting \"{0}\" must be a number of seconds from {1} to {2} (got {3}).")]
    public double MaxBatchAgeSeconds { get; set; } = 10;

    [SettingRange(1, 10_000_000, ErrorMessage = "The setting \"{0}\" must be a number of events from {1} to {2} (got {3}).")]
    public int MaxQueuedEvents { get; set; } = 10_000;

    [SettingRange(65_536, int.MaxValue, ErrorMessage = "The setting \"{0}\" must be a number of bytes from {1} to {2} (got {3}).")]
    public int MaxQueuedBytes { get; set; } = 8 << 20;

    /// <summary>The longest wait between two tries while the servers are away (the back-off doubles up to it).</summary>
    [SettingRange(1d, 86400d, ErrorMessage = "The setting \"{0}\" must be a number of seconds from {1} to {2} (got {3}).")]
    public double MaxRetrySeconds { get; set; } = 300;

    public IReadOnlyList<string> Validate()
    {
        var errors = new List<string>();
        SettingsValidation.Validate(this, SectionName, errors);
        return errors;
    }
}
