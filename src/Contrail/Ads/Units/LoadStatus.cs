/*
 * Load and show states; MaxAdsBannerUnit.Load acts only in none or failed.
 */
namespace Contrail.Ads.Units;

public enum LoadStatus
{
    none = 0,
    loading = 1,
    loaded = 2,
    showing = 3,
    failed = 4,
}
