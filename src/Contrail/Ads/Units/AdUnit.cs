using System.Collections;
using Contrail.Ads.Screens;
using Contrail.Engine.Core;
using Contrail.Engine.Logging;
using Contrail.Engine.Routines;
using Contrail.Platform;

namespace Contrail.Ads.Units;

/// <summary>
/// One configured placement of one ad format at the mediation network: the load state machine,
/// refusal and retry, failure recovery, the show request with its optional forced wait, the close
/// handling and the show and click counters. The kinds fill in how an ad is displayed, and the
/// adapters turn network events into <see cref="OnLoaded"/>, <see cref="OnLoadingFailed"/>,
/// <see cref="OnShowFailed"/> and <see cref="_OnClosed"/>.
/// </summary>
/// <remarks>
/// After <see cref="Dispose"/> a unit has no manager: calls that need one (retries, waits, the
/// ads-allowed question) do nothing, and the unit refuses to load.
/// </remarks>
public abstract class AdUnit
{
    /// <summary>How long a forced show waits, in seconds of game time, for the unit to load.</summary>
    public const float _TIME_TO_WAIT = 90.0f;

    protected string _unitName = string.Empty;
    protected AdUnitType _unitType = AdUnitType.none;
    private AdUnitCaller? _c = new();
    private string _name = string.Empty;
    private bool _initialized;
    private LoadStatus _loadStatus = LoadStatus.none;
    private bool _isNeedToShow;
    private float _timeShowWait;

    static AdUnit()
    {
        WorldStatics.Register(static () => OnAdsTypeShowed = null);
    }

    /// <summary>Told, with the unit's type, whenever a unit has just shown.</summary>
    public static event Action<AdUnitType>? OnAdsTypeShowed;

    /// <summary>Told when a shown ad closes.</summary>
    public event Action? OnClosed;

    /// <summary>Told after every status change.</summary>
    public event Action<LoadStatus>? onStatusChanged;

    /// <summary>Told when the unit's ad is shown.</summary>
    public event Action? OnShowed;

    /// <summary>The caller holder; recreated empty when it was dropped.</summary>
    public AdUnitCaller c => _c ??= new AdUnitCaller();

    /// <summary>Consent passed at initialization.</summary>
    public bool GDPRConsent { get; private set; }

    /// <summary>The unit's configuration name: picks custom units and names its counters.</summary>
    public string name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    /// <summary>The network's ad-unit identifier; empty means the unit has none of its own.</summary>
    public string identifier { get; set; } = string.Empty;

    public string unitName => _unitName;

    public AdUnitType unitType => _unitType;

    /// <summary>True after a successful <see cref="Initialize"/>.</summary>
    public bool _isInitialized => _initialized;

    public int counterShow { get; set; }

    public int counterClick { get; set; }

    /// <summary>The not-ready test switch: a loaded unit then reads as loading.</summary>
    public bool isNotReadyDebug { get; set; }

    public bool isWaitForShowing { get; set; }

    public bool isNeedToShow => _isNeedToShow;

    public float timeShowWait => _timeShowWait;

    /// <summary>The effective status: loaded reads as loading while the test switch is on.</summary>
    public LoadStatus loadStatus => _loadStatus == LoadStatus.loaded && isNotReadyDebug ? LoadStatus.loading : _loadStatus;

    /// <summary>The stored status, before the test switch is applied.</summary>
    protected LoadStatus storedStatus => _loadStatus;

    public int counterShowTotal
    {
        get => PlayerPrefs.GetInt(GetAdUnitPrefsIdentifier("show"), 0);
        set
        {
            PlayerPrefs.SetInt(GetAdUnitPrefsIdentifier("show"), value);
            Log("show++  " + counterShow);
        }
    }

    public int counterClickTotal
    {
        get => PlayerPrefs.GetInt(GetAdUnitPrefsIdentifier("click"), 0);
        protected set => PlayerPrefs.SetInt(GetAdUnitPrefsIdentifier("click"), value);
    }

    public bool isIdentifierValid => !string.IsNullOrEmpty(identifier);

    public AdNetworksManager? _caller => _c?.caller.IsAlive() == true ? _c.caller : null;

    public AdNetworksHelper? helper => _caller?.helper;

    public AllInOneMainThreadDispatcher? mainThreadDispatcher => _caller?.mainThreadDispatcher;

    /// <summary>The manager's answer; a unit without a manager is not allowed.</summary>
    public bool IsAdsAllowed => _caller?.IsAdsAllowed() ?? false;

    protected float GameTime => World.CurrentOrNull?.Time.Time ?? 0f;

    public string GetAdUnitPrefsIdentifier(string postfix) => "c_" + _unitName + "_" + _name + "_" + postfix;

    public virtual void CountersReset(bool isTotal)
    {
        var isShowing = loadStatus == LoadStatus.showing;
        if (isTotal)
        {
            counterClickTotal = 0;
            counterShowTotal = 0;
            if (isShowing)
            {
                counterShowTotal = 1;
            }
        }
        else
        {
            counterShow = isShowing ? 1 : 0;
            counterClick = 0;
        }
    }

    /// <summary>Binds the unit to the manager and starts loading.</summary>
    public virtual void Initialize(bool GDPRConsent, AdNetworksManager caller)
    {
        c.caller = caller;
        if (!isIdentifierValid)
        {
            Log("No identifier on init. Skipping.");
            return;
        }

        this.GDPRConsent = GDPRConsent;
        _initialized = true;
        Log("AdUnit Initialized");
        Load();
    }

    public virtual void Show() => Show(false);

    /// <summary>Asks the network to display the loaded ad.</summary>
    protected abstract void _ShowAds();

    /// <summary>A show request ended without a display.</summary>
    protected abstract void _AdsNotShowedHandler();

    /// <summary>
    /// The show request: shows at once when loaded; otherwise, when forced and the network is
    /// reachable, waits up to 90 s of game time for the load and then makes a fresh request.
    /// </summary>
    public virtual void Show(bool isForced)
    {
        if (isWaitForShowing)
        {
            Log("Show skip, cuz unit already waiting for showing!");
            return;
        }

        Log("Show " + loadStatus + "  " + AdsLogFormat.Number(GameTime));
        if (_unitType != AdUnitType.rewarded_video && !(_caller?.AdsEnabled ?? true))
        {
            Log("Ads is disabled!");
            return;
        }

        _isNeedToShow = true;
        _timeShowWait = GameTime;

        switch (loadStatus)
        {
            case LoadStatus.none:
                Log("Trying to show but not loaded and non loading - Load.");
                Load();
                break;
            case LoadStatus.loaded:
                Log("Status OK - Showing");
                SetStatus(LoadStatus.showing);
                _ShowAds();
                return;
        }

        var caller = _caller;
        if (isForced && caller is not null && caller.helper.isInternetConnectionAvailable)
        {
            Log("Forced showing!");
            var stamp = _timeShowWait;
            caller.StartCoroutine(WaitInitAndLoad(() =>
            {
                var current = _timeShowWait;
                if (stamp == current)
                {
                    Engine.Logging.Log.Info("SHOW  " + AdsLogFormat.Number(stamp) + " == " + AdsLogFormat.Number(current));
                    ShowAfterForcedWait();
                }
                else
                {
                    Engine.Logging.Log.Info("Not show! : " + AdsLogFormat.Number(stamp) + " == " + AdsLogFormat.Number(current));
                }
            }));
            return;
        }

        _AdsNotShowedHandler();
    }

    /// <summary>The fresh request once a forced wait has seen the load.</summary>
    protected virtual void ShowAfterForcedWait() => Show();

    /// <summary>Drops the manager; adapters also detach from the network.</summary>
    public virtual void Dispose()
    {
        // Logged first: without its manager the unit has nowhere to log.
        Log("Unit Dispose");
        _c = null;
    }

    /// <summary>Starts loading if allowed, else asks again in 2 s.</summary>
    public virtual void Load()
    {
        if (isCanLoad())
        {
            SetStatus(LoadStatus.loading);
        }
        else
        {
            RetryLoadAfter();
        }
    }

    public virtual void OnLoadingFailed()
    {
        Log("Load failed " + loadStatus);
        SetStatus(LoadStatus.failed);
        var helper = this.helper;
        if (helper is null)
        {
            return;
        }

        if (helper.isInternetConnectionAvailable)
        {
            Log("Retry after 5s...");
            helper.ActionDelayed(Load, 5f);
        }
        else
        {
            Log("NO INTERNET - waiting");
            helper.WaitInternetConnection(Load);
        }
    }

    public virtual void OnShowFailed()
    {
        Log("Show Failed - Retry after 5s...");
        SetStatus(LoadStatus.failed);
        helper?.ActionDelayed(Load, 5f);
        if (_unitType != AdUnitType.banner)
        {
            Engine.Logging.Log.Info("####### HIDE ON FAILED");
            LoadingScreenPopup.instance?.Hide();
        }
    }

    public virtual void OnLoaded()
    {
        Log("Loaded " + loadStatus);
        SetStatus(LoadStatus.loaded);
    }

    public virtual void _OnClosed() => CloseBase();

    /// <summary>The ad is about to be shown.</summary>
    public virtual void _OnAdsShowTrigger()
    {
        OnShowed?.Invoke();
        OnAdsTypeShowed?.Invoke(_unitType);
    }

    /// <summary>
    /// Initialized, test switch off and loaded. A unit without an identifier answers for the
    /// manager's default unit of its type.
    /// </summary>
    public bool IsLoaded()
    {
        if (!isIdentifierValid)
        {
            var unit = GetDefaultUnitSameType();
            return unit is not null && !ReferenceEquals(unit, this) && unit.isIdentifierValid && unit.IsLoaded();
        }

        return _isInitialized && !isNotReadyDebug && _loadStatus == LoadStatus.loaded;
    }

    public AdUnit? GetDefaultUnitSameType()
    {
        var caller = _caller;
        if (caller is null)
        {
            return null;
        }

        return _unitType switch
        {
            AdUnitType.banner => caller.GetBanner(string.Empty),
            AdUnitType.interstitial => caller.GetInterstitial(string.Empty),
            AdUnitType.rewarded_video => caller.GetRewardedVideo(string.Empty),
            _ => null,
        };
    }

    public void Log(string message)
    {
        var caller = _caller;
        if (caller is null || !caller.isLog)
        {
            return;
        }

        AdNetworksManager.Log(_isInitialized
            ? _unitName + " " + _name + ": " + message
            : "[NOT-INTIED] " + _unitName + " " + _name + ": " + message);
    }

    /// <summary>Writes the status; entering showing counts a show. Writing the current value does nothing.</summary>
    protected void SetStatus(LoadStatus value)
    {
        if (value == _loadStatus)
        {
            return;
        }

        if (value == LoadStatus.showing)
        {
            counterShow++;
            counterShowTotal++;
            Log("Show++   " + counterShow);
        }

        _loadStatus = value;
        Log("Status changed: " + value);
        onStatusChanged?.Invoke(value);
    }

    /// <summary>Whether a load may start now, judged on the stored status.</summary>
    protected bool isCanLoad()
    {
        if (_loadStatus == LoadStatus.loaded && isNotReadyDebug)
        {
            Log("Already loading");
            return false;
        }

        switch (_loadStatus)
        {
            case LoadStatus.loading:
                Log("Already loading");
                return false;
            case LoadStatus.loaded:
                Log("Already loaded");
                return false;
        }

        var caller = _caller;
        if (_unitType == AdUnitType.interstitial && caller is not null && !caller.AdsEnabled)
        {
            Log("Not load! Ads disabled!");
            return false;
        }

        if (!IsAdsAllowed)
        {
            Log("Ads not allowed!");
            return false;
        }

        return true;
    }

    protected void RetryLoadAfter()
    {
        if (_loadStatus is LoadStatus.loading or LoadStatus.loaded)
        {
            return;
        }

        var caller = _caller;
        if (caller is null)
        {
            return;
        }

        Log("Retry Load after a 2 seconds...");
        caller.StartCoroutine(ActionDelayed(Load, 2f));
    }

    /// <summary>A banner hide: cancels a pending forced wait and marks the banner as not wanted.</summary>
    protected void MarkHidden()
    {
        _timeShowWait = GameTime;
        _isNeedToShow = false;
    }

    /// <summary>The base close: status none, the close subscribers, the next load.</summary>
    protected void CloseBase()
    {
        Log("Closed " + loadStatus);
        SetStatus(LoadStatus.none);
        OnClosed?.Invoke();
        if (_unitType != AdUnitType.banner)
        {
            LoadingScreenPopup.instance?.Hide();
        }

        Load();
    }

    public IEnumerator ActionDelayed(Action? a, float delay)
    {
        yield return new WaitForSecondsRealtime(delay);
        a?.Invoke();
    }

    /// <summary>Waits, one frame per step and up to 90 s of game time, for initialization and a load, then calls <paramref name="a"/>.</summary>
    public IEnumerator WaitInitAndLoad(Action? a)
    {
        if (!isIdentifierValid)
        {
            Log("No identifier. Skip.");
            yield break;
        }

        Log("Wait initAndLoad");
        isWaitForShowing = true;
        var timer = 0f;
        while (!_isInitialized && timer < _TIME_TO_WAIT)
        {
            yield return null;
            timer += FrameTime;
        }

        while ((isNotReadyDebug || _loadStatus != LoadStatus.loaded) && timer < _TIME_TO_WAIT)
        {
            yield return null;
            timer += FrameTime;
        }

        if (timer <= _TIME_TO_WAIT)
        {
            Log("Wait OK!");
            if (!_isNeedToShow)
            {
                Log("Show dismissed!");
            }
            else if (isWaitForShowing)
            {
                Log("SHOWING after waiting");
                isWaitForShowing = false;
                a?.Invoke();
            }
            else
            {
                Log("Cancelled by NoWaiting!");
            }
        }
        else
        {
            Log("Wait FAIL (" + AdsLogFormat.Number(timer) + ")");
        }

        isWaitForShowing = false;
    }

    private static float FrameTime => World.CurrentOrNull?.Time.FrameDeltaTime ?? 0f;
}
