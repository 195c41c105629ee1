/*
 * Runs simulated banners as state on a SimulatedAdUnit, which the driver's view is refreshed from
 * and MaxSdkEvents reports on. Creating a banner starts its first load; showing it only makes it
 * visible, so the show may come before or after the load's answer. An impression is paid when a
 * loaded banner goes from hidden to visible, and for each creative that loads while it is visible.
 * Generation ties a pending load to the banner that asked for it, so creating and destroying must
 * both advance it.
 */
using Contrail.Ads.Sdk;
using Contrail.Engine.Core;

using Contrail.Platform.Local.Dialogs;

namespace Contrail.Platform.Local.Ads;

// Banners: created, placed, shown and hidden by the framework; loaded, refreshed and paid for by the network.
public sealed partial class SimulatedMaxSdk
{
    /// <summary>What a click on a simulated ad tells the player: the click counted, and nothing opens.</summary>
    /// <summary>What closing a rewarded video before its end tells the player.</summary>
    public const string NoRewardText = "Video skipped: no reward.";

    public const string AdClickText = "Ad click counted. This is a sample ad of the simulated network: it has no advertiser page to open.";

    internal BannerStripView? BannerView(string identifier)
    {
        var unit = FindUnit(SimulatedAdFormat.Banner, identifier);
        return unit is not null && _driver.IsAlive() && _driver!.TryGetBanner(unit, out var view) ? view : null;
    }

    public void CreateBanner(string adUnitIdentifier, BannerPosition position)
    {
        EnsureDriver();
        var unit = Unit(SimulatedAdFormat.Banner, adUnitIdentifier);
        // Cuts off a load still in flight from an earlier creation: its answer finds another
        // generation and changes nothing.
        unit.Generation++;
        unit.BannerCreated = true;
        unit.BannerPosition = position;
        unit.IsReady = false;
        // Infinity means that no refresh is due until the first load has answered and set a time.
        unit.NextRefreshAt = double.PositiveInfinity;
        _driver!.Banner(unit).Place(position);
        Write("banner created " + adUnitIdentifier + " at " + position);
        LoadBanner(unit);
    }

    public void SetBannerWidth(string adUnitIdentifier, float width) =>
        Unit(SimulatedAdFormat.Banner, adUnitIdentifier).BannerWidth = width;

    public void SetBannerPlacement(string adUnitIdentifier, string placement) =>
        Unit(SimulatedAdFormat.Banner, adUnitIdentifier).Placement = placement ?? string.Empty;

    public void ShowBanner(string adUnitIdentifier)
    {
        EnsureDriver();
        var unit = Unit(SimulatedAdFormat.Banner, adUnitIdentifier);
        if (!unit.BannerCreated)
        {
            Write("show banner " + adUnitIdentifier + " ignored: no banner view");
            return;
        }

        var wasVisible = unit.BannerVisible;
        unit.BannerVisible = true;
        _driver!.Banner(unit).Refresh(unit);
        // A banner that was already visible pays nothing more, and one without a creative pays
        // later, when LoadBanner's answer finds it visible.
        if (!wasVisible && unit.IsReady)
        {
            BannerImpression(unit);
        }
    }

    public void HideBanner(string adUnitIdentifier)
    {
        var unit = Unit(SimulatedAdFormat.Banner, adUnitIdentifier);
        unit.BannerVisible = false;
        if (_driver.IsAlive())
        {
            _driver!.Banner(unit).Refresh(unit);
        }
    }

    public void DestroyBanner(string adUnitIdentifier)
    {
        var unit = Unit(SimulatedAdFormat.Banner, adUnitIdentifier);
        unit.Generation++;
        unit.BannerCreated = false;
        unit.BannerVisible = false;
        unit.IsReady = false;
        // Cleared here because the dropped load returns before it reaches its own reset.
        unit.IsLoading = false;
        unit.NextRefreshAt = double.PositiveInfinity;
        if (_driver.IsAlive())
        {
            _driver!.RemoveBanner(unit);
        }
    }

    /// <summary>The player clicked a banner.</summary>
    public void ClickBanner(string adUnitIdentifier)
    {
        var unit = Unit(SimulatedAdFormat.Banner, adUnitIdentifier);
        if (!unit.BannerVisible || !unit.IsReady)
        {
            return;
        }

        unit.Clicks++;
        Write("banner clicked " + adUnitIdentifier);
        WindowNotice.Show(AdClickText);
        MaxSdkEvents.RaiseBannerClicked(adUnitIdentifier);
    }

    private void LoadBanner(SimulatedAdUnit unit)
    {
        var generation = unit.Generation;
        var settings = Settings.Banner;
        unit.IsLoading = true;
        Schedule(settings.LoadLatencySeconds, () =>
        {
            if (unit.Generation != generation || !unit.BannerCreated)
            {
                return;
            }

            unit.IsLoading = false;
            // Set before the fill is decided, so a failed load gets a next time too: with the
            // default 30 seconds, an answer at 12 sets 42.
            unit.NextRefreshAt = Now + Settings.BannerRefreshSeconds;
            // The draw lies in 0 to just below 1, so a rate of 1 fills each request, 0 fills none,
            // and at 0.95 a draw of 0.95 fails. A failure leaves IsReady alone, so a creative
            // loaded earlier still counts as ready.
            if (!IsInitialized || _random.NextDouble() >= settings.FillRate)
            {
                unit.LoadFailures++;
                RaiseLoadFailed(unit, IsInitialized ? ERROR_NO_FILL : ERROR_NOT_INITIALIZED);
                return;
            }

            unit.IsReady = true;
            unit.Loads++;
            unit.Creative++;
            if (_driver.IsAlive())
            {
                _driver!.Banner(unit).Refresh(unit);
            }

            Write("banner loaded " + unit.Identifier);
            MaxSdkEvents.RaiseBannerLoaded(unit.Identifier);
            if (unit.BannerVisible)
            {
                BannerImpression(unit);
            }
        });
    }

    private void BannerImpression(SimulatedAdUnit unit) =>
        MaxSdkEvents.RaiseBannerRevenuePaid(unit.Identifier, Revenue(unit, unit.Placement));
}
