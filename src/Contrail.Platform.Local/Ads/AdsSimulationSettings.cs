using Contrail.Ads.Sdk;
using Contrail.Platform.Local.Configuration;

namespace Contrail.Platform.Local.Ads;

/// <summary>
/// The section "Ads:Simulation" of the settings: how the simulated ad mediation network behaves.
/// All times are seconds of real time, so the network goes on while the game is paused.
/// </summary>
public sealed record AdsSimulationSettings
{
    public const string SectionName = "Ads:Simulation";

    private const string SecondsOrZero = "The setting \"{0}\" must be a number of seconds of 0 or more (got {3}).";

    /// <summary>Off, the network never finishes initializing (ads stay off).</summary>
    public bool Initializes { get; set; } = true;

    [SettingRange(0d, double.MaxValue, ErrorMessage = SecondsOrZero)]
    public double InitializationDelaySeconds { get; set; } = 1.0;

    /// <summary>What the network reports about the consent dialog when it has initialized.</summary>
    public ConsentDialogState ConsentDialogState { get; set; } = ConsentDialogState.Applies;

    public AdFormatSimulationSettings Banner { get; set; } = new() { FillRate = 0.95, LoadLatencySeconds = 1.0, RevenuePerImpression = 0.0004 };

    public AdFormatSimulationSettings Interstitial { get; set; } = new() { FillRate = 0.9, LoadLatencySeconds = 1.5, RevenuePerImpression = 0.012 };

    public AdFormatSimulationSettings Rewarded { get; set; } = new() { FillRate = 0.9, LoadLatencySeconds = 2.0, RevenuePerImpression = 0.025 };

    /// <summary>A shown banner loads a new creative this often.</summary>
    [SettingRange(0d, double.MaxValue, MinimumIsExclusive = true, ErrorMessage = "The setting \"{0}\" must be a number of seconds above 0 (got {3}).")]
    public double BannerRefreshSeconds { get; set; } = 30.0;

    /// <summary>An interstitial's close button appears this long after the ad comes up.</summary>
    [SettingRange(0d, double.MaxValue, ErrorMessage = SecondsOrZero)]
    public double InterstitialCloseDelaySeconds { get; set; } = 5.0;

    /// <summary>A rewarded video counts down this long before its reward.</summary>
    [SettingRange(0d, double.MaxValue, ErrorMessage = SecondsOrZero)]
    public double RewardedDurationSeconds { get; set; } = 15.0;

    /// <summary>Whether a rewarded video watched to the end grants its reward.</summary>
    public bool RewardEarned { get; set; } = true;

    /// <summary>When above 0, a full-screen ad closes itself this long after it came up (for unattended runs).</summary>
    [SettingRange(0d, double.MaxValue, ErrorMessage = SecondsOrZero)]
    public double AutoCloseSeconds { get; set; }

    /// <summary>The seed of every random choice; none picks one per run.</summary>
    public int? Seed { get; set; }

    /// <summary>Every reason the settings cannot be used; empty when they can.</summary>
    public IReadOnlyList<string> Validate()
    {
        var errors = new List<string>();
        SettingsValidation.Validate(this, SectionName, errors);
        if (!Enum.IsDefined(ConsentDialogState))
        {
            errors.Add($"The setting \"{SectionName}:ConsentDialogState\" must be Unknown, Applies or DoesNotApply (got {ConsentDialogState}).");
        }

        (Banner ?? new()).Validate(SectionName + ":Banner", errors);
        (Interstitial ?? new()).Validate(SectionName + ":Interstitial", errors);
        (Rewarded ?? new()).Validate(SectionName + ":Rewarded", errors);
        return errors;
    }
}
