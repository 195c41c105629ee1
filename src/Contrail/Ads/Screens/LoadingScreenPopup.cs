using System.Collections;
using System.Globalization;
using System.Numerics;
using Contrail.Ads.Units;
using Contrail.Engine.Core;
using Contrail.Engine.Logging;
using Contrail.Engine.Rendering;
using Contrail.Engine.Routines;
using Contrail.Engine.UI;

namespace Contrail.Ads.Screens;

/// <summary>
/// The ads-break loading screen. When it exists, interstitial and rewarded units show through
/// it: it comes up at once, optionally counts down, waits up to 4 s of real time for the unit to
/// be loaded and then triggers the display or reports failure. It stays up over the ad until the
/// unit hides it, and hides itself after max(countdown, 4) + 0.2 s unless the unit's ad is on
/// screen by then (the ad's close hides it). All its
/// timings are real time, so they run while the game is frozen.
/// </summary>
public sealed class LoadingScreenPopup : Component
{
    public const float LOADING_WAIT = 4.0f;
    public const float SAFETY_MARGIN = 0.2f;
    public const int SORTING_ORDER = 900;

    private static LoadingScreenPopup? _instance;

    private AdsLoadingScreenTimings? _timingsCurrent;
    private AdUnit? _adUnit;
    private Action? _actionOnShow;
    private Action? _onFail;
    private bool _isShowing;
    private float _timescale = 1f;
    private bool _isFrozen;
    private Coroutine? _showing;

    static LoadingScreenPopup()
    {
        WorldStatics.Register(static () => _instance = null);
    }

    /// <summary>The registered screen, or the first live one in the scene; none when there is none.</summary>
    public static LoadingScreenPopup? instance
    {
        get
        {
            if (_instance.IsAlive())
            {
                return _instance;
            }

            _instance = World.CurrentOrNull?.FindObjectOfType<LoadingScreenPopup>();
            return _instance;
        }
    }

    /// <summary>Timings used when the request brings none.</summary>
    public AdsLoadingScreenTimings _timings { get; set; } = new();

    /// <summary>Use the two fixed values below instead of any timings record.</summary>
    public bool isSetLegacy { get; set; } = true;

    public float _timeAdsBreakCounting { get; set; } = 2.5f;

    public int _adsBreakCountingTicks { get; set; } = 3;

    public GameObject? _panel { get; set; }

    public Text? _textCountdown { get; set; }

    /// <summary>Countdown wanted for the current request (set by the ads manager).</summary>
    public bool isAdsBreak { get; set; }

    /// <summary>Phase timer, seconds of real time.</summary>
    public float timer { get; private set; }

    /// <summary>Real time at which the panel was last activated.</summary>
    public float timeEnabled { get; private set; }

    /// <summary>Freeze the game (time scale 0) while the panel is up.</summary>
    public bool _isTimeStop { get; set; }

    public bool isShowing => _isShowing;

    public AdUnit? adUnit => _adUnit;

    public AdsLoadingScreenTimings timings => _timingsCurrent ?? _timings;

    public float timeAdsBreakCounting => isSetLegacy ? _timeAdsBreakCounting : timings.timeToShow;

    public int _startingCount => isSetLegacy ? _adsBreakCountingTicks + 1 : timings.startingCount;

    public float TimeSinceShowed => Time.RealtimeSinceStartup - timeEnabled;

    /// <summary>The panel is up; writing switches it (and the freeze, when on).</summary>
    public bool State
    {
        get => _panel.IsAlive() && _panel!.ActiveSelf;
        set
        {
            if (value)
            {
                timeEnabled = Time.RealtimeSinceStartup;
                if (_isTimeStop && !_isFrozen)
                {
                    _timescale = Time.TimeScale;
                    Time.TimeScale = 0f;
                    _isFrozen = true;
                }
            }
            else if (_isFrozen)
            {
                // Only a freeze of our own is undone, so hiding never unpauses a paused game.
                Time.TimeScale = _timescale;
                _isFrozen = false;
            }

            if (_panel.IsAlive())
            {
                _panel!.SetActive(value);
            }
        }
    }

    /// <summary>Builds a screen with its own canvas: a dark panel, a title and the countdown number.</summary>
    public static LoadingScreenPopup Create(bool isTimeStop = false)
    {
        var root = new GameObject("LoadingScreenPopup");
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>().SortingOrder = SORTING_ORDER;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1080f, 1920f);
        scaler.MatchWidthOrHeight = 0.5f;
        var screen = root.AddComponent<LoadingScreenPopup>();
        screen._isTimeStop = isTimeStop;

        var panel = new GameObject("Panel");
        panel.Transform.SetParent(root.Transform);
        panel.AddComponent<RectTransform>().Stretch();
        panel.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.85f);

        var title = new GameObject("TextTitle");
        title.Transform.SetParent(panel.Transform);
        var titleRect = title.AddComponent<RectTransform>();
        titleRect.AnchoredPosition = new Vector2(0f, 220f);
        titleRect.SizeDelta = new Vector2(900f, 120f);
        var titleText = title.AddComponent<Text>();
        titleText.Content = "Ad break";
        titleText.FontSize = 72f;
        titleText.RaycastTarget = false;

        var countdown = new GameObject("TextCountdown");
        countdown.Transform.SetParent(panel.Transform);
        var countdownRect = countdown.AddComponent<RectTransform>();
        countdownRect.SizeDelta = new Vector2(400f, 260f);
        var countdownText = countdown.AddComponent<Text>();
        countdownText.FontSize = 200f;
        countdownText.RaycastTarget = false;

        screen._panel = panel;
        screen._textCountdown = countdownText;
        panel.SetActive(false);
        return screen;
    }

    /// <summary>Starts a request, or refreshes the one in progress (its phase timer restarts with the new unit and actions).</summary>
    public void Show(AdUnit unit, Action? onShow, Action? onFail)
    {
        ArgumentNullException.ThrowIfNull(unit);
        if (_adUnit is not null)
        {
            _adUnit.onStatusChanged -= OnAdStatus;
        }

        _adUnit = unit;
        unit.onStatusChanged += OnAdStatus;
        _actionOnShow = onShow;
        _onFail = onFail;
        if (_isShowing)
        {
            timer = 0f;
            return;
        }

        // A routine of an earlier, hidden request must not wake up inside this one.
        StopCoroutine(_showing);
        var pre = isAdsBreak ? timeAdsBreakCounting : 0.001f;
        _showing = StartCoroutine(Showing(pre, isAdsBreak));
    }

    public void Hide()
    {
        if (_isShowing)
        {
            _Hide();
        }
    }

    public void SetTimings(AdsLoadingScreenTimings? timings) => _timingsCurrent = timings;

    /// <summary>Status listener attached to the unit being shown; it has nothing to do.</summary>
    public void OnAdStatus(LoadStatus status)
    {
    }

    protected override void Awake()
    {
        if (!_instance.IsAlive())
        {
            _instance = this;
            GameObject.KeepAcrossSceneLoads();
        }
    }

    protected override void Update()
    {
        // The safety time-out is for a request nobody finishes. While the unit's ad is on screen
        // the unit's close hides the screen: hiding earlier would give the game its time scale
        // back and let the run move behind a full-screen ad.
        if (State && _adUnit?.loadStatus != LoadStatus.showing
            && TimeSinceShowed > MathF.Max(timeAdsBreakCounting, LOADING_WAIT) + SAFETY_MARGIN)
        {
            _Hide();
        }
    }

    protected override void OnDestroy()
    {
        if (_isFrozen)
        {
            Time.TimeScale = _timescale;
            _isFrozen = false;
        }

        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
        }
    }

    private IEnumerator Showing(float preShowingTime, bool isAdsBreak)
    {
        State = true;
        _isShowing = true;
        yield return null;

        timer = 0f;
        while (_isShowing && timer < preShowingTime)
        {
            if (isAdsBreak && _textCountdown.IsAlive())
            {
                _textCountdown!.Content = CountdownNumber(timer, preShowingTime, _startingCount).ToString(CultureInfo.InvariantCulture);
            }

            yield return null;
            timer += Time.UnscaledDeltaTime;
        }

        timer = 0f;
        while (_isShowing && timer < LOADING_WAIT && _adUnit?.loadStatus != LoadStatus.loaded)
        {
            yield return null;
            timer += Time.UnscaledDeltaTime;
        }

        if (_isShowing && timer < LOADING_WAIT)
        {
            Log.Info("###Spinner: Show Action!");
            _actionOnShow?.Invoke();
        }

        if (timer >= LOADING_WAIT)
        {
            Log.Info("###Spinner: FAIL Action!");
            _onFail?.Invoke();
        }

        _showing = null;
    }

    /// <summary>
    /// The number shown at <paramref name="timer"/> into a countdown of <paramref name="length"/>
    /// with start <paramref name="start"/>: start + 1 down to 1, each for an equal share of the
    /// length (with the legacy values 5, 4, 3, 2, 1, half a second each). Rounded up, so the last
    /// share reads 1 rather than 0.
    /// </summary>
    internal static int CountdownNumber(float timer, float length, int start)
    {
        var ratio = length <= 0f ? 1f : MathF.Max(0f, MathF.Min(timer / length, 1f));
        return (int)MathF.Ceiling((start + 1) * (1f - ratio));
    }

    private void _Hide()
    {
        Log.Info("##### HIDE");
        if (_adUnit is not null)
        {
            _adUnit.onStatusChanged -= OnAdStatus;
        }

        _isShowing = false;
        _adUnit = null;
        _actionOnShow = null;
        _onFail = null;
        timer = 5.0f;
        State = false;
    }

    /// <summary>A countdown length and start, each a value that remote configuration may override.</summary>
    public sealed class AdsLoadingScreenTimings
    {
        public AdsLoadingScreenRemoteTiming _timeToShow { get; set; } = new();

        public AdsLoadingScreenRemoteTiming _startingCount { get; set; } = new();

        public float timeToShow => _timeToShow.timing;

        /// <summary>The start, rounded to the nearest int, halves to even.</summary>
        public int startingCount => (int)MathF.Round(_startingCount.timing, MidpointRounding.ToEven);
    }

    /// <summary>One timing: its own value, or a remote float under its key when remote is on.</summary>
    public sealed class AdsLoadingScreenRemoteTiming
    {
        public AdsLoadingScreenRemoteTiming()
        {
        }

        public AdsLoadingScreenRemoteTiming(string remoteKeyDefault)
        {
            RemoteKeyDefault = remoteKeyDefault ?? string.Empty;
        }

        public string RemoteKeyDefault { get; } = string.Empty;

        public float _timing { get; set; } = 2.5f;

        public bool _isRemote { get; set; }

        public string _keyRemote { get; set; } = string.Empty;

        public float timing
        {
            get
            {
                if (!_isRemote)
                {
                    return _timing;
                }

                if (!string.IsNullOrEmpty(_keyRemote))
                {
                    return AdNetworksHelper.GetRemote(_keyRemote, _timing);
                }

                return string.IsNullOrEmpty(RemoteKeyDefault) ? _timing : AdNetworksHelper.GetRemote(RemoteKeyDefault, _timing);
            }
        }
    }
}
