using Contrail.Ads.Units;
using Contrail.Engine.Core;
using EngineLog = Contrail.Engine.Logging.Log;

namespace Contrail.Ads;

/// <summary>
/// A manager extension: implements the manager's operations by forwarding each, unchanged, to the
/// next link (<see cref="AdNetworkSelectorExtensionBase{T}.ad"/>); a subclass puts its own rules in
/// front of the operations it overrides. With <see cref="isMainAdsController"/> on it registers
/// itself as <see cref="AdNetworksManager.Current"/>, so callers that go through that reach it.
/// </summary>
public abstract class AdnetworksManagerExpansionBase<T> : AdNetworkSelectorExtensionBase<T>, IAdnetworksManager
    where T : AdnetworksManagerExpansionBase<T>
{
    /// <summary>Become the manager that <see cref="AdNetworksManager.Current"/> answers; set up with the scene.</summary>
    public bool isMainAdsController { get; set; }

    public bool isLog { get; set; } = true;

    public virtual string logPrefix => "AdExp";

    public GameObject gameObject => GameObject;

    public virtual void HideBanner() => ad?.HideBanner();

    public virtual void ShowBanner(string name, string placement, bool isForced) => ad?.ShowBanner(name, placement, isForced);

    public virtual void ShowInterstitial(string name) => ad?.ShowInterstitial(name);

    public virtual void ShowInterstitial(Action? onAdClosed, string identifier) => ad?.ShowInterstitial(onAdClosed, identifier);

    public virtual void ShowRewardedVideo(Action<bool>? onRewardVideoWatched, string identifier, bool isForced, string placement, Action? onShowingError) =>
        ad?.ShowRewardedVideo(onRewardVideoWatched, identifier, isForced, placement, onShowingError);

    public virtual bool IsInterstitialLoaded(string name) => ad?.IsInterstitialLoaded(name) ?? false;

    public virtual bool IsRewardedVideoReady(string name) => ad?.IsRewardedVideoReady(name) ?? false;

    public virtual bool RewardedVideoLoaded(string name) => ad?.RewardedVideoLoaded(name) ?? false;

    public virtual BannerAdUnit? GetBanner(string name) => ad?.GetBanner(name);

    public virtual InterstitialAdUnit? GetInterstitial(string name) => ad?.GetInterstitial(name);

    public virtual RewardedAdUnit? GetRewardedVideo(string name) => ad?.GetRewardedVideo(name);

    public virtual void Log(string msg)
    {
        if (isLog)
        {
            EngineLog.Info("###" + logPrefix + msg);
        }
    }

    protected override void AwakeSingleton()
    {
        if (isMainAdsController)
        {
            AdNetworksManager.Current = this;
        }
    }
}
