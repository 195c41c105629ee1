/*
 * Fans each call out to the banner, interstitial and rewarded collections, in that order, and each
 * collection passes it on to its units. The constructor refuses a null collection, so the other
 * members use all three without checks. The calls run one after another, so an exception from one
 * collection keeps the later ones from being reached.
 */
namespace Contrail.Ads.Units;

/// <summary>The banner, interstitial and rewarded collections the ads manager holds and initializes.</summary>
public sealed class AdsSettings
{
    private readonly AdUnitsBanners _bannerUnits;
    private readonly AdUnitsInterstitials _interstitialUnits;
    private readonly AdUnitsRewardeds _rewardedVideoUnits;
    private bool _isDebug;

    public AdsSettings(AdUnitsBanners bannerUnits, AdUnitsInterstitials interstitialUnits, AdUnitsRewardeds rewardedVideoUnits)
    {
        ArgumentNullException.ThrowIfNull(bannerUnits);
        ArgumentNullException.ThrowIfNull(interstitialUnits);
        ArgumentNullException.ThrowIfNull(rewardedVideoUnits);
        _bannerUnits = bannerUnits;
        _interstitialUnits = interstitialUnits;
        _rewardedVideoUnits = rewardedVideoUnits;
    }

    public AdUnitsBanners bannerUnits => _bannerUnits;

    public AdUnitsInterstitials interstitialUnits => _interstitialUnits;

    public AdUnitsRewardeds rewardedVideoUnits => _rewardedVideoUnits;

    /// <summary>The not-ready test switch of all three collections.</summary>
    public bool isNotReadyDebug
    {
        // Returns the last value set through this property; a switch set directly on one
        // collection or unit does not show here.
        get => _isDebug;
        set
        {
            _isDebug = value;
            _bannerUnits.isNotReadyDebug = value;
            _interstitialUnits.isNotReadyDebug = value;
            _rewardedVideoUnits.isNotReadyDebug = value;
        }
    }

    public void Initialize(bool GDPRConcent, AdNetworksManager caller)
    {
        _bannerUnits.Initialize(GDPRConcent, caller);
        _interstitialUnits.Initialize(GDPRConcent, caller);
        _rewardedVideoUnits.Initialize(GDPRConcent, caller);
    }

    public void Dispose()
    {
        _bannerUnits.Dispose();
        _interstitialUnits.Dispose();
        _rewardedVideoUnits.Dispose();
    }
}
