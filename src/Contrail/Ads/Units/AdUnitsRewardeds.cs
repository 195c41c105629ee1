/*
 * Adds a display total: MaxAdsRewardedAdUnit raises counterReward on display, not on grant.
 */
namespace Contrail.Ads.Units;

public sealed class AdUnitsRewardeds(MaxAdsRewardedAdUnit adUnit, params MaxAdsRewardedAdUnit[] adUnitsCustom)
    : AdUnits<MaxAdsRewardedAdUnit>(adUnit, adUnitsCustom)
{
    public int countersReward => All().Sum(u => u.counterReward);
}
