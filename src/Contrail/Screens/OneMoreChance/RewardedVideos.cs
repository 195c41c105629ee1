using Contrail.Engine.Core;

namespace Contrail.Screens.OneMoreChance;

/// <summary>The rewarded videos the offer screens use: the ads manager's, unless a test put others in.</summary>
internal static class RewardedVideos
{
    private static IRewardedVideos? _override;

    static RewardedVideos()
    {
        WorldStatics.Register(static () => _override = null);
    }

    public static IRewardedVideos Current
    {
        get => _override ?? AdNetworksRewardedVideos.Shared;
        set => _override = value;
    }
}
