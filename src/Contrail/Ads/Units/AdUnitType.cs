/*
 * Ad formats; each abstract unit kind stores its own value in Initialize.
 */
namespace Contrail.Ads.Units;

public enum AdUnitType
{
    none = 0,
    banner = 1,
    interstitial = 2,
    rewarded_video = 3,
}
