namespace Contrail.Ads.Units;

/// <summary>
/// The rewarded kind. The callback of a request gets true only if the network granted the
/// reward after the last display event and before the ad was hidden; every other ending reports
/// false. Rewarded shows are always forced.
/// </summary>
public abstract class RewardedAdUnit : AdUnitDelayed
{
    protected Action<bool>? _onRewardVideoWatchedCurrent;
    protected bool _isRewarded;
    protected Action? _onError;

    /// <summary>Told after every rewarded ad with the reward result.</summary>
    public event Action<bool>? OnRewardVideoWatched;

    public int counterReward { get; set; }

    public int counterRewardTotal
    {
        get => Platform.PlayerPrefs.GetInt(GetAdUnitPrefsIdentifier("rew"), 0);
        protected set
        {
            Platform.PlayerPrefs.SetInt(GetAdUnitPrefsIdentifier("rew"), value);
            Log("rew++  " + counterReward);
        }
    }

    public bool IsHasOnErrorCallback => _onError is not null;

    public bool isRewarded => _isRewarded;

    public override void Initialize(bool GDPRConsent, AdNetworksManager caller)
    {
        _unitType = AdUnitType.rewarded_video;
        base.Initialize(GDPRConsent, caller);
    }

    public virtual void Show(Action<bool>? onRewardVideoWatched, bool isForced)
    {
        _onRewardVideoWatchedCurrent = onRewardVideoWatched;
        Show(isForced);
    }

    public override void Show() => base.Show(true);

    public override void Show(bool isForced)
    {
        _isRewarded = false;
        base.Show(true);
    }

    public void InvokeAndClear(bool isReward)
    {
        _isRewarded = isReward;
        InvokeAndClear();
    }

    /// <summary>Reports the reward result to the request's callback and the subscribers, then forgets both.</summary>
    public void InvokeAndClear()
    {
        var isReward = _isRewarded;
        Log("!! InvokeAndClear  " + AdsLogFormat.Flag(isReward));

        // Cleared before the calls, so a callback that asks for the next video keeps its own.
        var callback = _onRewardVideoWatchedCurrent;
        _onRewardVideoWatchedCurrent = null;
        _isRewarded = false;
        if (callback is not null)
        {
            Log("INVOKE ");
            callback(isReward);
        }

        OnRewardVideoWatched?.Invoke(isReward);
    }

    public override void _OnClosed()
    {
        InvokeAndClear();
        base._OnClosed();
    }

    public override void CountersReset(bool isTotal)
    {
        base.CountersReset(isTotal);
        if (isTotal)
        {
            counterRewardTotal = 0;
        }
        else
        {
            counterReward = 0;
        }
    }

    public void SetOnErrorCallback(Action? onError) => _onError = onError;
}
