using System.Collections;
using System.Globalization;
using Contrail.Ads;
using Contrail.Ads.Screens;
using Contrail.Consent.RemoteConfig;
using Contrail.Engine.Core;
using Contrail.Engine.Routines;
using Contrail.Foundation.Singletons;
using Contrail.Game.Spawning;
using Contrail.Platform;

namespace Contrail.Prompts.RateUs;

/// <summary>
/// Decides when to ask the store's review service for its sheet: after enough qualifying events
/// (game overs), strictly later than a delay after start, for the share of players whose bucket
/// the remote percentage reaches, and once per installation. The already-rated flag is stored
/// before the flow starts, so a flow that fails is never retried.
/// </summary>
public sealed class RateUsPopupController : SingletonMono<RateUsPopupController>
{
    public const string FB_USER_SHOW_PERCENTAGE = "rate_review_show_percentage";
    public const string FB_SHOW_AFTER_EVENTS_COUNTED = "rate_review_matches_required";
    public const string FB_SHOW_AFTER_TIME_SECONDS = "rate_review_delay";
    public const string USER_RATEUS_POPUP_PERCENT_KEY = "RATE_US_PERCENT";
    public const string EVENTS_COUNTER_KEY = "RateUsEventsCounter";
    public const string ALREADY_RATED_KEY = "rateReview_alreadyRated";

    /// <summary>Real seconds between start and the start trigger's check.</summary>
    public const float START_TRIGGER_DELAY = 2f;

    private const string LOG_PREFIX = "### [RateUsPopup]: ";
    private const string DEFAULT_PERCENTAGE = "100";

    /// <summary>
    /// Static, so a second instance of this component does not fire the start trigger again; only
    /// the WorldStatics reset clears it.
    /// </summary>
    private static bool _isTriggeredOnStart;

    static RateUsPopupController()
    {
        WorldStatics.Register(static () => _isTriggeredOnStart = false);
    }

    /// <summary>
    /// Fallback for the remote event requirement, handed over in Start; changing it after Start has
    /// no effect on the gate.
    /// </summary>
    public int _showAfterEventCounted { get; set; }

    public int _secondsToNextShowing { get; set; } = 90;

    public bool _isSaveEventCountingBetweenSessions { get; set; }

    public bool _isTriggerOnStart { get; set; }

    public bool _isDebug { get; set; } = true;

    public bool _isLog { get; set; } = true;

    private int _eventsCounter;

    /// <summary>
    /// Base for the delay when remote values arrive late, so time already spent waiting still
    /// counts.
    /// </summary>
    private DateTime _timeStart;

    private bool _isSubscribed;

    /// <summary>Told just before the review is requested.</summary>
    public event Action? onDialogShow;

    /// <summary>The prompt is allowed only strictly after this moment (UTC).</summary>
    public DateTime nextTimeShow { get; set; }

    /// <summary>
    /// With saving on, PlayerPrefs is the source of truth and each read refreshes the field; with
    /// it off, the count lives only in this instance and starts at 0.
    /// </summary>
    public int EventsCounter
    {
        get
        {
            if (_isSaveEventCountingBetweenSessions)
            {
                _eventsCounter = PlayerPrefs.GetInt(EVENTS_COUNTER_KEY, 0);
            }

            return _eventsCounter;
        }

        set
        {
            _eventsCounter = value;
            if (_isSaveEventCountingBetweenSessions)
            {
                PlayerPrefs.SetInt(EVENTS_COUNTER_KEY, value);
            }

            Log("counted " + value.ToString(CultureInfo.InvariantCulture) + " events");
        }
    }

    public bool isAlreadyRated
    {
        get => PlayerPrefs.GetInt(ALREADY_RATED_KEY, 0) == 1;
        set => PlayerPrefs.SetInt(ALREADY_RATED_KEY, value ? 1 : 0);
    }

    /// <summary>The player's bucket, 1 to 99, drawn once per installation (0 and never stored in debug mode).</summary>
    public int userRateUsPercent
    {
        // A stored bucket wins even in debug mode. Without one, debug mode yields 0, which any
        // non-negative percentage reaches; otherwise a bucket is drawn and stored at once, so
        // later reads agree.
        get
        {
            if (PlayerPrefs.HasKey(USER_RATEUS_POPUP_PERCENT_KEY))
            {
                return PlayerPrefs.GetInt(USER_RATEUS_POPUP_PERCENT_KEY, 0);
            }

            if (_isDebug)
            {
                return 0;
            }

            var drawn = 1 + GameRandom.Range(99);
            userRateUsPercent = drawn;
            Log("User RateUs percent is " + drawn.ToString(CultureInfo.InvariantCulture));
            return drawn;
        }

        set => PlayerPrefs.SetInt(USER_RATEUS_POPUP_PERCENT_KEY, value);
    }

    /// <summary>
    /// The comparison is inclusive: a percentage of 30 admits buckets 1 to 30, and 100 admits them
    /// all. A percentage of 0 admits only the debug bucket 0.
    /// </summary>
    public bool isEnabledByExperiment => Remote(FB_USER_SHOW_PERCENTAGE) >= userRateUsPercent;

    public bool isDialogReady => isAllowedShowByTime && EventsCounter >= showAfterEventsCounted;

    public bool isAllowedShowByTime => WallClock.UtcNow > nextTimeShow;

    public int showAfterEventsCounted => Remote(FB_SHOW_AFTER_EVENTS_COUNTED);

    public int showAfterSeconds => Remote(FB_SHOW_AFTER_TIME_SECONDS);

    public void AddEventCounter() => EventsCounter++;

    /// <summary>
    /// The event is counted before the gates are read, so with a requirement of 3 the third counted
    /// call can already pass. Counting also continues after the player has been asked, because the
    /// rated check comes later.
    /// </summary>
    public void ShowReviewCheck(bool isAddEvent, float delay)
    {
        if (isAddEvent)
        {
            AddEventCounter();
        }

        if (isAlreadyRated)
        {
            Log("Already rated");
            return;
        }

        Log("Enabled by experiment: " + isEnabledByExperiment + ", dialog ready: " + isDialogReady);
        if (!isEnabledByExperiment || !isDialogReady)
        {
            return;
        }

        // Delays up to 0.0001 seconds, negative ones included, show the review within this call
        // instead of starting a routine.
        if (delay <= 0.0001f)
        {
            ShowReviewNow();
        }
        else
        {
            StartCoroutine(ShowDelayed(delay));
        }
    }

    public void ShowReviewNow()
    {
        onDialogShow?.Invoke();
        nextTimeShow = WallClock.UtcNow.AddSeconds(showAfterSeconds);
        isAlreadyRated = true;
        Log("Show Review");
        StartCoroutine(ShowWhenNoFullScreenAd());
    }

    /// <summary>
    /// Whether a full-screen ad (or the ads-break screen before one) is on screen now. The review
    /// sheet waits for it: one overlay at a time, and the ad's close button stays reachable.
    /// </summary>
    public Func<bool> isFullScreenAdShowing { get; set; } = static () =>
        (LoadingScreenPopup.instance?.isShowing ?? false)
        || (AdNetworksManager.instance is { } ads && (ads.IsShowingInterstitial() || ads.IsShowingRewardedVideo()));

    protected override void Start()
    {
        _timeStart = WallClock.UtcNow;
        var remote = FirebaseRemoteConfigController.instance;
        remote?.AddDefault(FB_USER_SHOW_PERCENTAGE, DEFAULT_PERCENTAGE);
        remote?.AddDefault(FB_SHOW_AFTER_EVENTS_COUNTED, _showAfterEventCounted.ToString(CultureInfo.InvariantCulture));
        remote?.AddDefault(FB_SHOW_AFTER_TIME_SECONDS, _secondsToNextShowing.ToString(CultureInfo.InvariantCulture));
        // Must follow the AddDefault calls, since showAfterSeconds reads the remote controller and
        // would otherwise miss the fallback delay. Without a controller the delay is 0.
        nextTimeShow = WallClock.UtcNow.AddSeconds(showAfterSeconds);
        Log("Next show allowed at: " + nextTimeShow.ToString("O", CultureInfo.InvariantCulture));
        if (remote is not null)
        {
            remote.onUpdated += OnRemoteUpdated;
            _isSubscribed = true;
        }

        _timeStart = WallClock.UtcNow;
        if (_isTriggerOnStart && !_isTriggeredOnStart)
        {
            _isTriggeredOnStart = true;
            StartCoroutine(TriggerOnStart());
        }
    }

    protected override void OnDestroy()
    {
        Unsubscribe();
        base.OnDestroy();
    }

    private void OnRemoteUpdated()
    {
        // Only the first arrival re-bases the delay, still counted from start.
        Unsubscribe();
        // Counts from start, not from now: with a start at 12:00:00, a fallback of 90 gives
        // 12:01:30, and a remote 300 moves it to 12:05:00.
        nextTimeShow = _timeStart.AddSeconds(showAfterSeconds);
        Log("Next show allowed at: " + nextTimeShow.ToString("O", CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Runs on the first remote update and again on destruction; the flag turns the second call
    /// into a no-op.
    /// </summary>
    private void Unsubscribe()
    {
        if (!_isSubscribed)
        {
            return;
        }

        _isSubscribed = false;

        // The instance it subscribed to, if it is still there; asking for a new one during teardown would make one.
        var remote = World.FindObjectOfType<FirebaseRemoteConfigController>();
        if (remote is not null)
        {
            remote.onUpdated -= OnRemoteUpdated;
        }
    }

    /// <summary>
    /// Waits in real time, so game time scale does not stretch it, then counts as an event itself
    /// and must pass the same gates as other checks.
    /// </summary>
    private IEnumerator TriggerOnStart()
    {
        Log("Start trigger in " + START_TRIGGER_DELAY.ToString(CultureInfo.InvariantCulture) + " s");
        yield return new WaitForSecondsRealtime(START_TRIGGER_DELAY);
        ShowReviewCheck(true, 0f);
    }

    private IEnumerator ShowWhenNoFullScreenAd()
    {
        // A game over asks for the review and then for an interstitial in the same frame: one
        // frame later that interstitial (or its ads-break screen) is on its way, if it comes.
        yield return null;
        if (isFullScreenAdShowing())
        {
            Log("Review waits for the full-screen ad to close");
            while (isFullScreenAdShowing())
            {
                yield return null;
            }
        }

        InappReviewsController.Show();
    }

    /// <summary>
    /// The gates were passed before the wait and are not tested again after it.
    /// </summary>
    private IEnumerator ShowDelayed(float delay)
    {
        yield return new WaitForSeconds(delay);
        ShowReviewNow();
    }

    /// <summary>
    /// Yields 0 when there is no controller or the key has no value, which leaves the event gate
    /// open and the delay empty.
    /// </summary>
    private static int Remote(string key) => FirebaseRemoteConfigController.instance?.GetValue(key, 0) ?? 0;

    private void Log(string msg)
    {
        if (_isLog)
        {
            Engine.Logging.Log.Info(LOG_PREFIX + msg);
        }
    }
}
