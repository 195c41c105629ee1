using Contrail.Ads.Intervals;
using Contrail.Ads.Screens;

namespace Contrail.Ads.Units;

/// <summary>
/// The base of interstitial and rewarded units: when the ads-break loading screen exists, the ad
/// is shown through it (the screen itself waits for the load); otherwise directly.
/// </summary>
public abstract class AdUnitDelayed : AdUnit
{
    /// <summary>Show the ads-break countdown on the loading screen before this unit's ad.</summary>
    public bool _isShowAdsBreakPopup { get; set; }

    /// <summary>Use this unit's own timings instead of the screen's.</summary>
    public bool _isAdsBreakCustomTimings { get; set; }

    public LoadingScreenPopup.AdsLoadingScreenTimings? _adsBreakTimings { get; set; }

    public bool isShowAdBreakPopup => _isShowAdsBreakPopup;

    public LoadingScreenPopup.AdsLoadingScreenTimings? adsBreakingTimingsCurrent =>
        _isAdsBreakCustomTimings ? _adsBreakTimings : null;

    public override void Show(bool isForced)
    {
        var screen = LoadingScreenPopup.instance;
        if (screen is null)
        {
            base.Show(isForced);
            return;
        }

        if (isForced || IsLoaded())
        {
            Log("Show with spinner...");
            screen.Show(
                this,
                () =>
                {
                    Log("SHOW AFTER spinner");
                    SetStatus(LoadStatus.showing);
                    _ShowAds();
                },
                () =>
                {
                    Log("Can't show AFTER spinner");
                    _AdsNotShowedHandler();
                });
            return;
        }

        Log("Can't show with spinner (not loaded)");
        _AdsNotShowedHandler();
    }

    public override void _OnClosed() => CloseDelayed();

    /// <summary>The close of a full-screen ad: hide the screen, restart the interval clock, then the base close.</summary>
    protected void CloseDelayed()
    {
        Log("_Closed! (add cooldown) HideSpinner");
        LoadingScreenPopup.instance?.Hide();
        AdsIntervals.OnAdsWatch();
        CloseBase();
    }
}
