using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Contrail.Ads.Units;
using Contrail.Engine.Core;
using EngineLog = Contrail.Engine.Logging.Log;

namespace Contrail.Ads.Extensions;

/// <summary>
/// A manager extension: offers every operation of the ads manager and forwards it unchanged to the
/// manager it found (<see cref="AdNetworkSelectorExtensionBase{T}.ad"/>); a derived extension
/// overrides the operations it adds behaviour to. With <see cref="isMainAdsController"/> on, it
/// registers itself as <see cref="AdNetworksManager.Current"/> when it becomes the single instance.
/// </summary>
public abstract class AdnetworksManagerExpansionBase<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] T> : AdNetworkSelectorExtensionBase<T>, IAdnetworksManager
    where T : AdnetworksManagerExpansionBase<T>
{
    /// <summary>Registers this extension as the main ads controller.</summary>
    public bool isMainAdsController { get; set; }

    public bool isLog { get; set; } = true;

    /// <summary>What follows "###" in this extension's log lines.</summary>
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

    /// <summary>Writes "###" + <see cref="logPrefix"/> + " " + <paramref name="msg"/> when <see cref="isLog"/> is on.</summary>
    public void Log(string msg, [CallerFilePath] string callerFilePath = "")
    {
        if (isLog)
        {
            EngineLog.Info("###" + logPrefix + " " + msg, callerFilePath);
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
