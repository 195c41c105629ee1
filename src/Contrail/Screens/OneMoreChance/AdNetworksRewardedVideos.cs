using Contrail.Ads;

namespace Contrail.Screens.OneMoreChance;

/// <summary>
/// Rewarded videos through the ads manager: the default unit, not forced, no placement and no
/// error action. Without a manager no video is ready and nothing is shown.
/// </summary>
internal sealed class AdNetworksRewardedVideos : IRewardedVideos
{
    public static readonly AdNetworksRewardedVideos Shared = new();

    public bool IsReady() => AdNetworksManager.instance?.RewardedVideoLoaded(string.Empty) ?? false;

    public void Show(Action<bool> onWatched) =>
        AdNetworksManager.instance?.ShowRewardedVideo(onWatched, string.Empty, false, string.Empty, null);
}
