using Contrail.Platform.Local.Configuration;

namespace Contrail.Platform.Local.Ads;

/// <summary>How the simulated network serves one ad format.</summary>
public sealed record AdFormatSimulationSettings
{
    private const string Share = "The setting \"{0}\" must be between {1} and {2} (got {3}).";

    /// <summary>Share of load requests that get an ad, 0 to 1.</summary>
    [SettingRange(0d, 1d, ErrorMessage = Share)]
    public double FillRate { get; set; } = 0.9;

    /// <summary>Share of display requests of a loaded ad that fail, 0 to 1.</summary>
    [SettingRange(0d, 1d, ErrorMessage = Share)]
    public double DisplayFailureRate { get; set; }

    /// <summary>Seconds of real time from a load request to its answer.</summary>
    [SettingRange(0d, double.MaxValue, ErrorMessage = "The setting \"{0}\" must be a number of seconds of 0 or more (got {3}).")]
    public double LoadLatencySeconds { get; set; } = 1.5;

    /// <summary>Average revenue of one impression in USD; each report varies by up to a fifth around it.</summary>
    [SettingRange(0d, double.MaxValue, ErrorMessage = "The setting \"{0}\" must be 0 or more (got {3}).")]
    public double RevenuePerImpression { get; set; } = 0.01;

    internal void Validate(string section, List<string> errors) => SettingsValidation.Validate(this, section, errors);
}
