/*
 * Turns a request into a line of text in Calls, the method name followed by arguments separated by
 * spaces, which tests then count by exact match. Load and show requests raise no event and change
 * no state here, so a test has to raise the matching MaxSdkEvents itself.
 */
using Contrail.Ads.Sdk;

namespace Contrail.Tests.Ads.Support;

/// <summary>A mediation network that only records what it is asked; tests raise its events by hand.</summary>
public sealed class FakeMaxSdk : IMaxSdk
{
    public List<string> Calls { get; } = [];

    /// <summary>
    /// AdsWorld.BringUp sets this directly, without the event, for a network that was ready before
    /// the manager existed.
    /// </summary>
    public bool IsInitialized { get; set; }

    /// <summary>
    /// Null until consent is first passed on, which keeps "not told" apart from a refusal.
    /// </summary>
    public bool? Consent { get; private set; }

    public int Count(string call) => Calls.Count(c => c == call);

    /// <summary>
    /// Leaves IsInitialized as it is, so a test can hold the network in mid-start.
    /// </summary>
    public void InitializeSdk() => Calls.Add("InitializeSdk");

    /// <summary>Finishes initialization as the network would: the flag, then the event.</summary>
    public void CompleteInitialization(ConsentDialogState state = ConsentDialogState.DoesNotApply)
    {
        // The flag goes first, so a handler that reads it during the event sees true.
        IsInitialized = true;
        MaxSdkEvents.RaiseSdkInitialized(new SdkConfiguration(state));
    }

    public void SetHasUserConsent(bool hasUserConsent)
    {
        Consent = hasUserConsent;
        Calls.Add("SetHasUserConsent " + hasUserConsent);
    }

    public void ShowMediationDebugger() => Calls.Add("ShowMediationDebugger");

    public void CreateBanner(string adUnitIdentifier, BannerPosition position) => Calls.Add("CreateBanner " + adUnitIdentifier + " " + position);

    public void SetBannerWidth(string adUnitIdentifier, float width) => Calls.Add("SetBannerWidth " + adUnitIdentifier + " " + width);

    public void SetBannerPlacement(string adUnitIdentifier, string placement) => Calls.Add("SetBannerPlacement " + adUnitIdentifier + " " + placement);

    public void ShowBanner(string adUnitIdentifier) => Calls.Add("ShowBanner " + adUnitIdentifier);

    public void HideBanner(string adUnitIdentifier) => Calls.Add("HideBanner " + adUnitIdentifier);

    public void DestroyBanner(string adUnitIdentifier) => Calls.Add("DestroyBanner " + adUnitIdentifier);

    public void LoadInterstitial(string adUnitIdentifier) => Calls.Add("LoadInterstitial " + adUnitIdentifier);

    /// <summary>
    /// The custom data is left out of the line, so tests cannot check it through Calls.
    /// </summary>
    public void ShowInterstitial(string adUnitIdentifier, string placement, string? customData) => Calls.Add("ShowInterstitial " + adUnitIdentifier + " " + placement);

    public void LoadRewardedAd(string adUnitIdentifier) => Calls.Add("LoadRewardedAd " + adUnitIdentifier);

    public void ShowRewardedAd(string adUnitIdentifier, string placement, string? customData) => Calls.Add("ShowRewardedAd " + adUnitIdentifier + " " + placement);
}
