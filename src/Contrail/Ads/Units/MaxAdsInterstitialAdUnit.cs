/*
 * Carries an interstitial through the SDK's load, show and hide cycle. Load asks the network for
 * an ad, and its events report back through OnLoaded or OnLoadingFailed. _ShowAds requests the
 * display, and the hidden event ends the cycle in _OnClosed, where the base class runs the close
 * callback and loads the next ad. Handlers are attached only with a valid identifier, and Dispose
 * removes them.
 */
using Contrail.Ads.Intervals;
using Contrail.Ads.Sdk;

namespace Contrail.Ads.Units;

/// <summary>
/// Binds an interstitial unit to the mediation network. It takes only the interstitial events
/// whose ad-unit id contains its own identifier (so a unit "A1" also takes the events of "A12").
/// </summary>
public sealed class MaxAdsInterstitialAdUnit : InterstitialAdUnit
{
    private bool _isSubscribed;

    /// <summary>Game time of the last display request or close.</summary>
    public float tstamp { get; private set; }

    public override void Initialize(bool GDPRConsent, AdNetworksManager caller)
    {
        _unitName = "interstitial";
        base.Initialize(GDPRConsent, caller);
        // Base initialization has run in either case; a unit without a valid identifier only
        // forwards Show to the default unit, so it needs no network events.
        if (isIdentifierValid)
        {
            SubscribeEvents();
        }
    }

    public override void Load()
    {
        if (!isCanLoad())
        {
            RetryLoadAfter();
            return;
        }

        // Set before the request, so that a quick result from the network is not overwritten with
        // loading.
        SetStatus(LoadStatus.loading);
        Log("LOAD Inter max");
        var id = identifier;
        helper?.ActionDelayedMaxDepends(() => MaxSdk.Current.LoadInterstitial(id));
    }

    protected override void _ShowAds()
    {
        if (!IsAdsAllowed)
        {
            Log("MaxInter NotAllowed");
            return;
        }

        // Runs before the network call, so unless the time check is skipped, the interval rule is
        // told of the show at the request and not at the display.
        _OnAdsShowTrigger();
        _caller?.TriggerPauseForAds();
        // Lets the hidden event log the time since the request: requested at 100 and hidden at 130
        // gives a delay of 30.
        tstamp = GameTime;
        var placement = Placements.Get();
        Log("Show with placements: " + placement);
        MaxSdk.Current.ShowInterstitial(identifier, placement, null);
    }

    protected override void _AdsNotShowedHandler() => Log("not showed!");

    public override void Dispose()
    {
        UnsubscribeEvents();
        base.Dispose();
    }

    internal void SubscribeEvents()
    {
        // A second set of handlers would queue two closes, and so two loads, for one hidden ad.
        if (_isSubscribed)
        {
            return;
        }

        MaxSdkEvents.OnSdkInitialized += OnMaxSdkInitialized;
        MaxSdkEvents.OnInterstitialLoaded += OnInterstitialLoadedEvent;
        MaxSdkEvents.OnInterstitialLoadFailed += OnInterstitialLoadFailedEvent;
        MaxSdkEvents.OnInterstitialDisplayFailed += OnInterstitialDisplayFailedEvent;
        MaxSdkEvents.OnInterstitialDisplayed += OnInterstitialDisplayedEvent;
        MaxSdkEvents.OnInterstitialClicked += OnInterstitialClickedEvent;
        MaxSdkEvents.OnInterstitialHidden += OnInterstitialHiddenEvent;
        _isSubscribed = true;
    }

    internal void UnsubscribeEvents()
    {
        MaxSdkEvents.OnSdkInitialized -= OnMaxSdkInitialized;
        MaxSdkEvents.OnInterstitialLoaded -= OnInterstitialLoadedEvent;
        MaxSdkEvents.OnInterstitialLoadFailed -= OnInterstitialLoadFailedEvent;
        MaxSdkEvents.OnInterstitialDisplayFailed -= OnInterstitialDisplayFailedEvent;
        MaxSdkEvents.OnInterstitialDisplayed -= OnInterstitialDisplayedEvent;
        MaxSdkEvents.OnInterstitialClicked -= OnInterstitialClickedEvent;
        MaxSdkEvents.OnInterstitialHidden -= OnInterstitialHiddenEvent;
        _isSubscribed = false;
    }

    /// <summary>
    /// The SDK event names no ad unit, so every subscribed interstitial unit calls Load here.
    /// </summary>
    internal void OnMaxSdkInitialized(SdkConfiguration configuration) => Load();

    private bool IsMine(string adUnitId) => adUnitId is not null && adUnitId.Contains(identifier, StringComparison.Ordinal);

    private void OnInterstitialLoadedEvent(string adUnitId)
    {
        if (IsMine(adUnitId))
        {
            OnLoaded();
        }
    }

    private void OnInterstitialLoadFailedEvent(string adUnitId, int errorCode)
    {
        if (IsMine(adUnitId))
        {
            OnLoadingFailed();
        }
    }

    private void OnInterstitialDisplayFailedEvent(string adUnitId, int errorCode)
    {
        if (IsMine(adUnitId))
        {
            OnShowFailed();
        }
    }

    /// <summary>
    /// Nothing to do here: _ShowAds already ran the show trigger when it requested the display.
    /// </summary>
    private void OnInterstitialDisplayedEvent(string adUnitId)
    {
    }

    private void OnInterstitialClickedEvent(string adUnitId)
    {
        if (IsMine(adUnitId))
        {
            counterClick++;
            counterClickTotal++;
        }
    }

    private void OnInterstitialHiddenEvent(string adUnitId)
    {
        if (!IsMine(adUnitId))
        {
            return;
        }

        var now = GameTime;
        Log("@@@ HIDDEN ADS AT " + AdsLogFormat.Number(now) + " DELAY " + AdsLogFormat.Number(now - tstamp));
        tstamp = now;
        _OnClosed();
    }
}
