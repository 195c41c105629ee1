/*
 * Closes AdUnits over the interstitial unit type and adds nothing.
 */
namespace Contrail.Ads.Units;

public sealed class AdUnitsInterstitials(MaxAdsInterstitialAdUnit adUnit, params MaxAdsInterstitialAdUnit[] adUnitsCustom)
    : AdUnits<MaxAdsInterstitialAdUnit>(adUnit, adUnitsCustom);
