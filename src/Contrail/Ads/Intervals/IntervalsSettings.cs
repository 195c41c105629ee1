using Contrail.Engine.Core;

namespace Contrail.Ads.Intervals;

/// <summary>The rule an interstitial unit holds, and the process-wide "an interstitial has been shown" flag.</summary>
public sealed class IntervalsSettings
{
    static IntervalsSettings()
    {
        WorldStatics.Register(static () => isShowedOnce = false);
    }

    /// <summary>False at process start, never persisted; from true on every unit uses its between-shows delay.</summary>
    public static bool isShowedOnce { get; set; }

    public IntervalsSetting intervals { get; set; } = new();

    public float DelayCurrent => intervals.DelayCurrent;

    public bool isAdsAllowed => intervals.isAllowedToShow;

    public IntervalsSetting GetCurrentRule() => intervals;

    public void SetAdsShowed()
    {
        AdNetworksManager.Log("###### SET ADS SHOWED");
        isShowedOnce = true;
    }
}
