namespace Contrail.Ads.Intervals;

/// <summary>
/// An interstitial unit's timing rule: a first-show delay (negative: none) until the first
/// interstitial of the process has been shown, the between-shows delay afterwards.
/// </summary>
public sealed class IntervalsSetting
{
    public const string KEY_REMOTE_INTER_DELAY = "inter_delay";
    public const string KEY_REMOTE_INTER_DELAY_FIRST = "first_inter_delay";

    private RemoteInterval? _intervalNormal;
    private RemoteInterval? _intervalFirst;

    public float delayBetweenAds { get; set; }

    public bool isRemote { get; set; }

    public string remoteKeyCustom { get; set; } = string.Empty;

    public float delayFirst { get; set; } = -1f;

    public bool isRemoteFirst { get; set; }

    public string remoteKeyFirstCustom { get; set; } = string.Empty;

    public bool isInited { get; private set; }

    public bool isShowedOnce => IntervalsSettings.isShowedOnce;

    /// <summary>The delay that applies now.</summary>
    public float DelayCurrent
    {
        get
        {
            SetUp();
            if (IntervalsSettings.isShowedOnce)
            {
                return _intervalNormal!.Delay;
            }

            var first = _intervalFirst!.Delay;
            if (first >= 0f)
            {
                AdNetworksManager.Log("delay0 " + AdsLogFormat.Number(first));
                return first;
            }

            var normal = _intervalNormal!.Delay;
            AdNetworksManager.Log("delay1+ " + AdsLogFormat.Number(normal));
            return normal;
        }
    }

    /// <summary>
    /// Whether an interstitial may start now: both the time since the last full-screen ad closed
    /// and the time since the ads clock started are at least the current delay.
    /// </summary>
    public bool isAllowedToShow
    {
        get
        {
            double delay = DelayCurrent;
            return AdsIntervals.secondsAfterLastAds >= delay && AdsIntervals.secondsAfterInit >= delay;
        }
    }

    private void SetUp()
    {
        if (isInited)
        {
            return;
        }

        _intervalNormal = new RemoteInterval(KEY_REMOTE_INTER_DELAY, isRemote, remoteKeyCustom, delayBetweenAds);
        _intervalFirst = new RemoteInterval(KEY_REMOTE_INTER_DELAY_FIRST, isRemoteFirst, remoteKeyFirstCustom, delayFirst);
        isInited = true;
    }
}
