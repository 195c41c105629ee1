namespace Contrail.Platform.Local.Ads;

/// <summary>The ad formats the simulated network serves.</summary>
public enum SimulatedAdFormat
{
    Banner,
    Interstitial,
    Rewarded,
}
