/*
 * Runs a banner through the network SDK. Initialize attaches the event handlers, Load replaces the
 * view, and the network's loaded and failed events then report back through OnLoaded and
 * OnLoadingFailed. _isBannerCreated says whether a view has been requested and not yet destroyed;
 * _BannerCreate and _BannerDestroy change it together with the load status. Dispose detaches the
 * handlers and destroys the view.
 */
using Contrail.Ads.Intervals;
using Contrail.Ads.Sdk;

namespace Contrail.Ads.Units;

/// <summary>
/// Binds a banner unit to the mediation network. It takes only the banner events whose ad-unit
/// id contains its own identifier. Once created, the network keeps the banner loaded and
/// refreshed, and every refresh arrives as a load.
/// </summary>
public sealed class MaxAdsBannerUnit : BannerAdUnit
{
    private bool _isSubscribed;

    public bool isInitialized { get; private set; }

    public bool _isBannerCreated { get; private set; }

    public BannerPosition position => ConvertPosition(adPosition);

    /// <summary>
    /// Any value other than Top, even an undefined one, gives the bottom position.
    /// </summary>
    public static BannerPosition ConvertPosition(Position position) =>
        position == Position.Top ? BannerPosition.TopCenter : BannerPosition.BottomCenter;

    public override void Initialize(bool GDPRConsent, AdNetworksManager caller)
    {
        _unitName = "banner";
        // Without a valid identifier the unit stays idle: no base initialization, no event
        // handlers, and isInitialized is not set.
        if (!isIdentifierValid)
        {
            return;
        }

        base.Initialize(GDPRConsent, caller);
        SubscribeEvents();
        isInitialized = true;
    }

    /// <summary>In status none or failed: destroys and re-creates the banner view; otherwise nothing.</summary>
    public override void Load()
    {
        if (loadStatus is not (LoadStatus.none or LoadStatus.failed))
        {
            return;
        }

        if (isCanLoad())
        {
            // The destroy must come first: after a failed load _isBannerCreated is still true, and
            // _BannerCreate would return without making a view.
            _BannerDestroy();
            _BannerCreate();
        }
        else
        {
            RetryLoadAfter();
        }
    }

    protected override void _ShowAds()
    {
        if (!IsAdsAllowed)
        {
            Log("MaxBanner NotAllowed");
            return;
        }

        base._ShowAds();
        var placement = Placements.Get();
        Log("Show with placements: " + placement);
        MaxSdk.Current.SetBannerPlacement(identifier, placement);
        Log("Show banner");
        MaxSdk.Current.ShowBanner(identifier);
    }

    protected override void _AdsNotShowedHandler() => Log("not showed!");

    public override void Hide()
    {
        base.Hide();
        if (isIdentifierValid)
        {
            MaxSdk.Current.HideBanner(identifier);
        }
    }

    public override void Dispose()
    {
        base.Dispose();
        if (isIdentifierValid)
        {
            // Handlers go first, so events raised while the view is destroyed no longer reach this
            // unit.
            UnsubscribeEvents();
            MaxSdk.Current.DestroyBanner(identifier);
            _isBannerCreated = false;

            // The view is gone at the network, so a later initialization creates a new one.
            SetStatus(LoadStatus.none);
        }
    }

    internal void _BannerCreate()
    {
        if (_isBannerCreated || !isCanLoad())
        {
            return;
        }

        // Copied so that the delayed action uses the identifier and edge of this request, even if
        // adPosition changes before it runs.
        var id = identifier;
        var pos = position;
        helper?.ActionDelayedMaxDepends(() =>
        {
            MaxSdk.Current.CreateBanner(id, pos);
            MaxSdk.Current.SetBannerWidth(id, 320.0f);
        });
        // Status and flag change now, not when the delayed action runs, so a second Load in
        // between does nothing.
        SetStatus(LoadStatus.loading);
        _isBannerCreated = true;
    }

    internal void _BannerDestroy()
    {
        if (_isBannerCreated)
        {
            MaxSdk.Current.DestroyBanner(identifier);
            _isBannerCreated = false;
        }

        // Reset even when no view existed, so a failed status also returns to none.
        SetStatus(LoadStatus.none);
    }

    internal void SubscribeEvents()
    {
        // Keeps repeated Initialize calls from attaching the handlers twice, which would count one
        // click as two.
        if (_isSubscribed)
        {
            return;
        }

        MaxSdkEvents.OnBannerLoaded += OnBannerLoadedEvent;
        MaxSdkEvents.OnBannerLoadFailed += OnBannerLoadFailedEvent;
        MaxSdkEvents.OnBannerClicked += OnBannerClickedEvent;
        MaxSdkEvents.OnBannerExpanded += OnBannerExpandedEvent;
        MaxSdkEvents.OnBannerCollapsed += OnBannerCollapsedEvent;
        _isSubscribed = true;
    }

    internal void UnsubscribeEvents()
    {
        // Removing a handler that is not attached does nothing, so no check of _isSubscribed is
        // needed.
        MaxSdkEvents.OnBannerLoaded -= OnBannerLoadedEvent;
        MaxSdkEvents.OnBannerLoadFailed -= OnBannerLoadFailedEvent;
        MaxSdkEvents.OnBannerClicked -= OnBannerClickedEvent;
        MaxSdkEvents.OnBannerExpanded -= OnBannerExpandedEvent;
        MaxSdkEvents.OnBannerCollapsed -= OnBannerCollapsedEvent;
        _isSubscribed = false;
    }

    /// <summary>
    /// A null id matches nothing; identifier "b1" takes "b1" and "b12" but not "B1".
    /// </summary>
    private bool IsMine(string adUnitId) => adUnitId is not null && adUnitId.Contains(identifier, StringComparison.Ordinal);

    private void OnBannerLoadedEvent(string adUnitId)
    {
        if (IsMine(adUnitId))
        {
            OnLoaded();
        }
    }

    private void OnBannerLoadFailedEvent(string adUnitId, int errorCode)
    {
        if (IsMine(adUnitId))
        {
            OnLoadingFailed();
        }
    }

    private void OnBannerClickedEvent(string adUnitId)
    {
        if (IsMine(adUnitId))
        {
            counterClick++;
            counterClickTotal++;
        }
    }

    private void OnBannerExpandedEvent(string adUnitId)
    {
    }

    private void OnBannerCollapsedEvent(string adUnitId)
    {
    }
}
