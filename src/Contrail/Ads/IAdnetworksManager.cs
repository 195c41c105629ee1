/*
 * Gives extensions and the ads manager one shape, so a call can pass through a link such as the
 * daily cap, which may refuse it or forward it to its `ad`.
 */
using Contrail.Ads.Units;
using Contrail.Engine.Core;

namespace Contrail.Ads;

/// <summary>The ads manager's operations, so an extension can stand in front of the manager.</summary>
public interface IAdnetworksManager
{
    GameObject gameObject { get; }

    void HideBanner();

    void ShowBanner(string name, string placement, bool isForced);

    void ShowInterstitial(string name);

    void ShowInterstitial(Action? onAdClosed, string identifier);

    /// <summary>
    /// Don't wait on the callbacks: the cap link invokes neither when it refuses a capped request.
    /// </summary>
    void ShowRewardedVideo(Action<bool>? onRewardVideoWatched, string identifier, bool isForced, string placement, Action? onShowingError);

    bool IsInterstitialLoaded(string name);

    bool IsRewardedVideoReady(string name);

    bool RewardedVideoLoaded(string name);

    BannerAdUnit? GetBanner(string name);

    /// <summary>
    /// Null means no such unit; the cap link then shows nothing.
    /// </summary>
    InterstitialAdUnit? GetInterstitial(string name);

    RewardedAdUnit? GetRewardedVideo(string name);
}
