/*
 * Carries a rewarded ad from request to reported result. Show stores the caller's callback,
 * _ShowAds requests the display, and the network's events then settle the outcome: display clears
 * _isRewarded, a reward event sets it, and the hidden event passes it to the callback through
 * InvokeAndClear. A display that fails goes to the error callback if one is set, otherwise it
 * reports false. Initialize attaches the handlers only with a valid identifier.
 */
using Contrail.Ads.Intervals;
using Contrail.Ads.Sdk;

namespace Contrail.Ads.Units;

/// <summary>
/// Binds a rewarded unit to the mediation network. It takes the rewarded events whose ad-unit id
/// contains its own identifier; clicks are counted whatever the id.
/// </summary>
public sealed class MaxAdsRewardedAdUnit : RewardedAdUnit
{
    private bool _isSubscribed;

    public override void Initialize(bool GDPRConsent, AdNetworksManager caller)
    {
        _unitName = "rewarded";
        base.Initialize(GDPRConsent, caller);
        if (!isIdentifierValid)
        {
            Log("No identifier - skip");
        }
        else
        {
            AddListeners();
        }
    }

    public override void Load()
    {
        if (!isCanLoad())
        {
            RetryLoadAfter();
            return;
        }

        var id = identifier;
        MaxSdk.Current.LoadRewardedAd(id);
        SetStatus(LoadStatus.loading);
        helper?.ActionDelayedMaxDepends(() => MaxSdk.Current.LoadRewardedAd(id));
    }

    public override void Show(Action<bool>? onRewardVideoWatched, bool isForced)
    {
        if (!IsAdsAllowed)
        {
            Log("MaxRewarded NotAllowed");
            return;
        }

        if (!isIdentifierValid)
        {
            Log("(default_identifier) intervals is OK - show default ads");
            // The default unit gets the callback and reports the result; nothing is stored here,
            // so this unit cannot call it as well.
            var unit = _caller?.GetRewardedVideo(string.Empty);

            // A default unit without an identifier would hand the request to itself for ever.
            if (unit is not null && !ReferenceEquals(unit, this) && unit.isIdentifierValid)
            {
                unit.Show(onRewardVideoWatched, isForced);
            }

            return;
        }

        // Stored before the show starts, so that any result the show reports finds this callback;
        // one still waiting from an earlier request is replaced.
        _onRewardVideoWatchedCurrent = onRewardVideoWatched;
        // The argument has no effect: the override clears _isRewarded and passes true to the base.
        Show(isForced);
    }

    protected override void _ShowAds()
    {
        // Checked again because Show() and Show(bool) do not pass through the check in the
        // overload with a callback.
        if (!IsAdsAllowed)
        {
            Log("MaxRewarded_ NotAllowed");
            return;
        }

        _OnAdsShowTrigger();
        _caller?.TriggerPauseForAds();
        var placement = Placements.Get();
        Log("Show with placements: " + placement);
        MaxSdk.Current.ShowRewardedAd(identifier, placement, null);
    }

    protected override void _AdsNotShowedHandler()
    {
        Log("Not showed! OnReward(false)");
        // Cleared first because InvokeAndClear reports whatever this flag holds.
        _isRewarded = false;
        InvokeAndClear();
    }

    public override void Dispose()
    {
        base.Dispose();
        RemoveListeners();
    }

    internal void AddListeners()
    {
        // A second set of handlers would raise counterReward by two for one display.
        if (_isSubscribed)
        {
            return;
        }

        MaxSdkEvents.OnRewardedLoaded += OnRewardedAdLoadedEvent;
        MaxSdkEvents.OnRewardedLoadFailed += OnRewardedAdLoadFailedEvent;
        MaxSdkEvents.OnRewardedDisplayed += OnRewardedAdDisplayedEvent;
        MaxSdkEvents.OnRewardedDisplayFailed += OnRewardedAdFailedToDisplayEvent;
        MaxSdkEvents.OnRewardedHidden += OnRewardedAdHiddenEvent;
        MaxSdkEvents.OnRewardedClicked += OnRewardedAdClickedEvent;
        MaxSdkEvents.OnRewardedRewardReceived += OnRewardedAdReceivedRewardEvent;
        _isSubscribed = true;
    }

    internal void RemoveListeners()
    {
        MaxSdkEvents.OnRewardedLoaded -= OnRewardedAdLoadedEvent;
        MaxSdkEvents.OnRewardedLoadFailed -= OnRewardedAdLoadFailedEvent;
        MaxSdkEvents.OnRewardedDisplayed -= OnRewardedAdDisplayedEvent;
        MaxSdkEvents.OnRewardedDisplayFailed -= OnRewardedAdFailedToDisplayEvent;
        MaxSdkEvents.OnRewardedHidden -= OnRewardedAdHiddenEvent;
        MaxSdkEvents.OnRewardedClicked -= OnRewardedAdClickedEvent;
        MaxSdkEvents.OnRewardedRewardReceived -= OnRewardedAdReceivedRewardEvent;
        _isSubscribed = false;
    }

    private bool IsMine(string adUnitId) => adUnitId is not null && adUnitId.Contains(identifier, StringComparison.Ordinal);

    private void OnRewardedAdLoadedEvent(string adUnitId)
    {
        if (!IsMine(adUnitId))
        {
            return;
        }

        Log("OnRewardedAdLoadedEvent");
        OnLoaded();
    }

    private void OnRewardedAdLoadFailedEvent(string adUnitId, int errorCode)
    {
        if (!IsMine(adUnitId))
        {
            return;
        }

        Log("OnRewardedAdLoadFailedEvent");
        OnLoadingFailed();
    }

    private void OnRewardedAdDisplayedEvent(string adUnitId)
    {
        if (!IsMine(adUnitId))
        {
            return;
        }

        Log("OnRewardedAdDisplayedEvent");
        // Counts displays, not granted rewards. This counter goes first because the
        // counterRewardTotal setter logs it: from 4, the log says 5.
        counterReward++;
        counterRewardTotal++;
        _isRewarded = false;
    }

    private void OnRewardedAdFailedToDisplayEvent(string adUnitId, int errorCode)
    {
        if (!IsMine(adUnitId))
        {
            return;
        }

        Log("OnRewardedAdFailedToDisplayEvent code: " + errorCode);
        OnShowFailed();
        // With an error callback set, the reward callback is dropped uncalled and
        // OnRewardVideoWatched is not raised here; without one, both get false.
        if (_onError is not null)
        {
            Log("ErrorCallback - EXIST.");
            var onError = _onError;
            // Used once and cleared before the call, so the handler can set a new one for the next
            // show.
            _onError = null;
            _onRewardVideoWatchedCurrent = null;
            _isRewarded = false;
            onError();
        }
        else
        {
            Log("NO ErrorCallback - Invoke&Clear");
            _isRewarded = false;
            InvokeAndClear();
        }
    }

    private void OnRewardedAdHiddenEvent(string adUnitId)
    {
        if (!IsMine(adUnitId))
        {
            return;
        }

        Log("OnRewardedAdHiddenEvent");
        // The result is fixed here: display, reward, hidden gives true; display, hidden gives
        // false, and a reward event after that is too late for this request.
        InvokeAndClear();
        CloseDelayed();
    }

    private void OnRewardedAdClickedEvent(string adUnitId)
    {
        counterClick++;
        counterClickTotal++;
    }

    private void OnRewardedAdReceivedRewardEvent(string adUnitId, AdReward reward)
    {
        var isMine = IsMine(adUnitId);
        Log("Rewarded " + adUnitId + "  " + identifier + " " + AdsLogFormat.Flag(isMine));
        if (isMine)
        {
            // Only noted here; the callback is told when the ad is hidden. The reward's own data
            // is not read.
            _isRewarded = true;
        }
    }
}
