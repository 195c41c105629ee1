using Contrail.Engine.Core;
using Contrail.Ads.Intervals;
using Contrail.Ads.Units;

namespace Contrail.Ads;

/// <summary>
/// The game's own unit configuration: one bottom banner, one interstitial (60 s before the first,
/// 90 s between shows, both open to remote override) and one rewarded video. The identifiers come
/// from the host's settings: the current world's registered <see cref="AdUnitIdentifiers"/>.
/// </summary>
public static class AdsSettingsDefaults
{
    public const float INTER_DELAY_FIRST = 60f;
    public const float INTER_DELAY_BETWEEN = 90f;

    private static readonly AdUnitIdentifiers None = new();

    public static AdUnitIdentifiers identifiers => CurrentServices.Find<AdUnitIdentifiers>() ?? None;

    /// <summary>The current world's identifiers for <see cref="Create()"/> (null: none, and the units stay off).</summary>
    public static void Install(AdUnitIdentifiers? identifiers) => CurrentServices.Install(identifiers);

    public static AdsSettings Create() => Create(identifiers);

    public static AdsSettings Create(AdUnitIdentifiers ids)
    {
        ArgumentNullException.ThrowIfNull(ids);
        var banner = new MaxAdsBannerUnit
        {
            name = "default",
            identifier = ids.Banner,
            adPosition = Position.Bottom,
        };
        var interstitial = new MaxAdsInterstitialAdUnit
        {
            name = "default",
            identifier = ids.Interstitial,
            _isShowAdsBreakPopup = true,
            intervals = new IntervalsSettings
            {
                intervals = new IntervalsSetting
                {
                    delayFirst = INTER_DELAY_FIRST,
                    isRemoteFirst = true,
                    delayBetweenAds = INTER_DELAY_BETWEEN,
                    isRemote = true,
                },
            },
        };
        var rewarded = new MaxAdsRewardedAdUnit
        {
            name = "default",
            identifier = ids.Rewarded,
        };
        return new AdsSettings(new AdUnitsBanners(banner), new AdUnitsInterstitials(interstitial), new AdUnitsRewardeds(rewarded));
    }
}
