namespace Contrail.Ads.Sdk;

/// <summary>
/// The calls the ads framework makes on the ad mediation network, all from the main thread.
/// Ad units are addressed by their ad-unit identifier. Results come back through
/// <see cref="MaxSdkEvents"/>, and an implementation owes the framework this order: every
/// successful display is followed by a hidden event, a failed display raises failed-to-display
/// instead, and an earned reward is reported before the hidden event of its display.
/// </summary>
public interface IMaxSdk
{
    /// <summary>True once initialization has finished.</summary>
    bool IsInitialized { get; }

    /// <summary>Starts initialization; it ends with <see cref="MaxSdkEvents.OnSdkInitialized"/>.</summary>
    void InitializeSdk();

    /// <summary>Applies to later ad requests.</summary>
    void SetHasUserConsent(bool hasUserConsent);

    /// <summary>A test tool listing every unit and its state.</summary>
    void ShowMediationDebugger();

    /// <summary>Creates the banner view, loads it and keeps refreshing it; every load raises an event.</summary>
    void CreateBanner(string adUnitIdentifier, BannerPosition position);

    void SetBannerWidth(string adUnitIdentifier, float width);

    void SetBannerPlacement(string adUnitIdentifier, string placement);

    void ShowBanner(string adUnitIdentifier);

    void HideBanner(string adUnitIdentifier);

    void DestroyBanner(string adUnitIdentifier);

    void LoadInterstitial(string adUnitIdentifier);

    void ShowInterstitial(string adUnitIdentifier, string placement, string? customData);

    void LoadRewardedAd(string adUnitIdentifier);

    void ShowRewardedAd(string adUnitIdentifier, string placement, string? customData);
}
