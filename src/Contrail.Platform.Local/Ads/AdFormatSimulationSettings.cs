namespace Contrail.Platform.Local.Ads;

/// <summary>How the simulated network serves one ad format.</summary>
public sealed record AdFormatSimulationSettings
{
    /// <summary>Share of load requests that get an ad, 0 to 1.</summary>
    public double FillRate { get; init; } = 0.9;

    /// <summary>Seconds of real time from a load request to its answer.</summary>
    public double LoadLatencySeconds { get; init; } = 1.5;

    /// <summary>Share of display requests of a loaded ad that fail, 0 to 1.</summary>
    public double DisplayFailureRate { get; init; }

    /// <summary>Average revenue of one impression in USD; each report varies by up to a fifth around it.</summary>
    public double RevenuePerImpression { get; init; } = 0.01;

    internal void Validate(string section, List<string> errors)
    {
        CheckShare(section + ":FillRate", FillRate, errors);
        CheckShare(section + ":DisplayFailureRate", DisplayFailureRate, errors);
        if (!(LoadLatencySeconds >= 0) || double.IsInfinity(LoadLatencySeconds))
        {
            errors.Add($"The setting \"{section}:LoadLatencySeconds\" must be a number of seconds of 0 or more (got {LoadLatencySeconds}).");
        }

        if (!(RevenuePerImpression >= 0) || double.IsInfinity(RevenuePerImpression))
        {
            errors.Add($"The setting \"{section}:RevenuePerImpression\" must be 0 or more (got {RevenuePerImpression}).");
        }
    }

    private static void CheckShare(string key, double value, List<string> errors)
    {
        if (!(value >= 0 && value <= 1))
        {
            errors.Add($"The setting \"{key}\" must be between 0 and 1 (got {value}).");
        }
    }
}
