namespace Contrail.Ads;

/// <summary>The network's ad-unit identifiers of the game's default units; settings, never written in code.</summary>
public sealed record AdUnitIdentifiers
{
    public string Banner { get; set; } = string.Empty;

    public string Interstitial { get; set; } = string.Empty;

    public string Rewarded { get; set; } = string.Empty;
}
