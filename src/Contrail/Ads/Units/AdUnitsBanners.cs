/*
 * Fixes the unit type to banners; all behaviour comes from AdUnits.
 */
namespace Contrail.Ads.Units;

public sealed class AdUnitsBanners(MaxAdsBannerUnit adUnit, params MaxAdsBannerUnit[] adUnitsCustom)
    : AdUnits<MaxAdsBannerUnit>(adUnit, adUnitsCustom);
