/*
 * Implements the network interface with empty methods, so callers reached through MaxSdk.Current
 * need no null check.
 */
namespace Contrail.Ads.Sdk;

/// <summary>The network seen when none is installed: it never initializes and ignores every request.</summary>
internal sealed class UnavailableMaxSdk : IMaxSdk
{
    /// <summary>
    /// Constant, so polling it never sees a change.
    /// </summary>
    public bool IsInitialized => false;

    /// <summary>
    /// Raises no OnSdkInitialized, so work hung on that event does not start.
    /// </summary>
    public void InitializeSdk()
    {
    }

    public void SetHasUserConsent(bool hasUserConsent)
    {
    }

    public void ShowMediationDebugger()
    {
    }

    public void CreateBanner(string adUnitIdentifier, BannerPosition position)
    {
    }

    public void SetBannerWidth(string adUnitIdentifier, float width)
    {
    }

    public void SetBannerPlacement(string adUnitIdentifier, string placement)
    {
    }

    public void ShowBanner(string adUnitIdentifier)
    {
    }

    public void HideBanner(string adUnitIdentifier)
    {
    }

    public void DestroyBanner(string adUnitIdentifier)
    {
    }

    /// <summary>
    /// Neither a loaded nor a failed event follows, so retry logic driven by those events is not
    /// triggered.
    /// </summary>
    public void LoadInterstitial(string adUnitIdentifier)
    {
    }

    public void ShowInterstitial(string adUnitIdentifier, string placement, string? customData)
    {
    }

    public void LoadRewardedAd(string adUnitIdentifier)
    {
    }

    /// <summary>
    /// No display, reward or hidden event follows.
    /// </summary>
    public void ShowRewardedAd(string adUnitIdentifier, string placement, string? customData)
    {
    }
}
