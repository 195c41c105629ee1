using System.Collections;
using System.Runtime.CompilerServices;
using Contrail.Ads.Intervals;
using Contrail.Ads.Screens;
using Contrail.Ads.Sdk;
using Contrail.Ads.Units;
using Contrail.Engine.Core;
using Contrail.Foundation.Routines;
using Contrail.Foundation.Singletons;
using Contrail.Platform;
using Contrail.Prompts.NativePopups;
using EngineLog = Contrail.Engine.Logging.Log;

namespace Contrail.Ads;

/// <summary>
/// The one way into advertising: holds the ad units, initializes them once the mediation network
/// is up, and shows banners, interstitials and rewarded videos behind the ads-enabled flag, the
/// ads-allowed checkers and the rule that no interstitial starts while a rewarded video shows.
/// Failures never reach callers: show requests report through callbacks only.
/// </summary>
public sealed class AdNetworksManager : SingletonMono<AdNetworksManager>, IAdnetworksManager, IAdnetworksInitializer
{
    public const string NOT_READY_MESSAGE = "Ads are not ready. Please wait and try again.";

    private static bool _isLogging = true;
    private static IAdnetworksManager? _currentManager;

    private readonly List<BoolDelegate> _isAdsAllowed = [];
    private AdsSettings? _adsSettingsToUse;
    private AdNetworksHelper? _helper;
    private AllInOneMainThreadDispatcher? _mainThreadDispatcher;
    private GameObject? _bannerOverlay;
    private bool _isNotReadyDebug;
    private bool _gdprConcent;
    private bool _isMaxInitSubscribed;
    private bool _isRevenueSubscribed;
    private float _initTime;
    private SdkConfiguration? _sdkConfiguration;
    private bool _autoInitializeValue;
    private bool _isShowBannerOverlayValue;

    static AdNetworksManager()
    {
        WorldStatics.Register(static () =>
        {
            _isLogging = true;
            _currentManager = null;
        });
    }

    /// <summary>Told just before a full-screen ad is shown.</summary>
    public event Action? onPauseForAds;

    /// <summary>Unit configuration used when <see cref="Initialize(AdsSettings, bool)"/> gets none; the game's own when not set.</summary>
    public AdsSettings? settingsDefault { get; set; }

    public AdsSettings? SettingsDefault
    {
        get => settingsDefault;
        set
        {
            // Reads the configured settings; writes are ignored.
        }
    }

    public AdsSettings? adUnitsCurrent => _adsSettingsToUse;

    /// <summary>When true, the manager initializes itself on creation with consent true.</summary>
    public bool autoInitialize { get; set; } = true;

    public bool AutoInitialize
    {
        get => _autoInitializeValue;
        set => _autoInitializeValue = value;
    }

    public bool IsInitialized { get; set; }

    public string adsEnabledPlayerPrefString { get; set; } = "ALLINONE_ADS_ENABLED";

    public AdNetworksHelper helper => _helper ??= new AdNetworksHelper(this);

    /// <summary>Enables the dark strip behind the banner.</summary>
    public bool isShowBannerOverlay { get; set; } = true;

    public bool IsShowBannerOverlay
    {
        get => _isShowBannerOverlayValue;
        set => _isShowBannerOverlayValue = value;
    }

    /// <summary>The strip stays on instead of following the banner.</summary>
    public bool isShowBannerOverlayAlways { get; set; } = true;

    public bool IsShowBannerOverlayAlways => isShowBannerOverlayAlways;

    public bool isSendImpressionEvent { get; set; } = true;

    public bool _isLog { get; set; } = true;

    public bool isLog => _isLog;

    /// <summary>Opens the network's mediation debugger once the units are up.</summary>
    public bool isMaxDebugging { get; set; }

    /// <summary>Set by the first initialization; allows a forced re-initialization.</summary>
    public bool isInitAllowed { get; private set; }

    public bool gdprConsent => _gdprConcent;

    /// <summary>Game seconds since the units came up.</summary>
    public float secondsAfterInit => (World.CurrentOrNull?.Time.Time ?? 0f) - _initTime;

    public GameObject gameObject => GameObject;

    /// <summary>The dispatcher on the manager's scene object, added when missing.</summary>
    public AllInOneMainThreadDispatcher mainThreadDispatcher
    {
        get
        {
            if (!_mainThreadDispatcher.IsAlive())
            {
                _mainThreadDispatcher = GetComponent<AllInOneMainThreadDispatcher>()
                    ?? GameObject.AddComponent<AllInOneMainThreadDispatcher>();
            }

            return _mainThreadDispatcher!;
        }
    }

    /// <summary>The not-ready test switch: loaded units read as loading and do not show.</summary>
    public bool isBlockLoading
    {
        get => _isNotReadyDebug;
        set
        {
            _isNotReadyDebug = value;
            if (_adsSettingsToUse is not null)
            {
                _adsSettingsToUse.isNotReadyDebug = value;
            }

            if (settingsDefault is not null && !ReferenceEquals(settingsDefault, _adsSettingsToUse))
            {
                settingsDefault.isNotReadyDebug = value;
            }
        }
    }

    /// <summary>The stored ads-enabled flag: 1 or absent means enabled.</summary>
    public bool AdsEnabled
    {
        get => PlayerPrefs.GetInt(adsEnabledPlayerPrefString, 1) == 1;
        set => PlayerPrefs.SetInt(adsEnabledPlayerPrefString, value ? 1 : 0);
    }

    /// <summary>The banner strip is there and on; writing switches it, creating it first.</summary>
    public bool _showBannerOverlayNow
    {
        get => _bannerOverlay.IsAlive() && _bannerOverlay!.ActiveSelf;
        set
        {
            if (!_bannerOverlay.IsAlive())
            {
                var overlay = new GameObject("BannerOverlay");
                overlay.AddComponent<BannerOverlay>();
                overlay.Transform.SetParent(Transform);
                _bannerOverlay = overlay;
            }

            _bannerOverlay!.SetActive(value);
        }
    }

    /// <summary>The registered main controller, else the manager itself.</summary>
    public static IAdnetworksManager? Current
    {
        get => _currentManager ?? instance;
        set
        {
            if (_currentManager is not null)
            {
                EngineLog.Error("###AdNetworks: CurrentManager alreday set to : " + _currentManager.gameObject.Name
                    + "   Can't set to " + (value?.gameObject.Name ?? string.Empty));
                return;
            }

            _currentManager = value;
            EngineLog.Info("Set CurrentManager: " + (value?.gameObject.Name ?? string.Empty));
        }
    }

    public static void Log(string msg, [CallerFilePath] string callerFilePath = "")
    {
        if (_isLogging)
        {
            EngineLog.Info("### [ADS]: " + msg, callerFilePath);
        }
    }

    protected override void AwakeSingleton()
    {
        _isLogging = _isLog;
        Log("Awake Adnetworks");
        MaxSdkEvents.OnSdkInitialized += RememberSdkConfiguration;
        if (autoInitialize && !IsInitialized)
        {
            Initialize(settingsDefault, true);
        }

        if (isShowBannerOverlay && isShowBannerOverlayAlways)
        {
            _showBannerOverlayNow = true;
        }
    }

    protected override void Start() => Placements.RetrievePlacements();

    protected override void OnDestroy()
    {
        MaxSdkEvents.OnSdkInitialized -= RememberSdkConfiguration;
        base.OnDestroy();
    }

    public void Initialize(bool GDPRConsent) => Initialize(settingsDefault, GDPRConsent);

    /// <summary>
    /// Starts or restarts initialization. Until the network reports initialized the same call
    /// repeats every 0.3 s of game time and nothing else happens.
    /// </summary>
    public void Initialize(AdsSettings? settings, bool GDPRConsent)
    {
        if (!MaxSdk.Current.IsInitialized)
        {
            Coroutines.ActionDelayed(() => InitializeIfAlive(settings, GDPRConsent), 0.3f);
            return;
        }

        settings ??= settingsDefault ??= AdsSettingsDefaults.Create();
        Log("INIT");
        Log("INIT   " + settings.bannerUnits.adUnit.identifier + "  " + AdsLogFormat.Flag(GDPRConsent));
        if (_adsSettingsToUse is not null)
        {
            Reset();
        }

        _gdprConcent = GDPRConsent;
        isInitAllowed = true;
        _adsSettingsToUse = settings;
        if (_isNotReadyDebug)
        {
            settings.isNotReadyDebug = true;
        }

        if (!_isMaxInitSubscribed)
        {
            Log("INIT sub to max init event");
            OnMaxSdkInitialized(_sdkConfiguration);
            _isMaxInitSubscribed = true;
            Log("INIT 2");
        }
        else if (IsInitialized)
        {
            // The units-up step runs once per process; a later initialization (the consent
            // answer arriving after the manager started itself) brings the new units up here,
            // with the new consent, instead of leaving the disposed ones in place.
            Log("AdUnits Inited!");
            PassConsentBeforeUnits();
            settings.Initialize(_gdprConcent, this);
        }

        StartCoroutine(_SetConsent(_gdprConcent));
    }

    public void InitializeMaxSdk() => StartCoroutine(_InitMaxSdk());

    /// <summary>The network is up: the units come up 0.1 s of real time later.</summary>
    public void OnMaxSdkInitialized(SdkConfiguration? configuration)
    {
        Log("Max SDK initialized, consent dialog state: " + (configuration?.ConsentDialogState ?? ConsentDialogState.Unknown));
        helper.ActionDelayed(UnitsUp, 0.1f);
    }

    public void ShowBanner(string unitName, string placement, bool isForced)
    {
        Log("Show Banner (s) " + unitName + " " + placement + " " + AdsLogFormat.Number(Time.Time));
        if (IsInitialized)
        {
            if (!AdsEnabled)
            {
                Log("#ADS: Calling banner but ads are not enabled");
                return;
            }

            _adsSettingsToUse?.bannerUnits.GetAdUnit(unitName).Show(isForced);
            return;
        }

        StartCoroutine(WaitForInit(() =>
        {
            Log("Show Banner after waitInit ");
            ShowBanner(unitName, placement, isForced);
        }));
    }

    public void HideBanner()
    {
        Log("Hide Banner ? " + AdsLogFormat.Flag(IsInitialized));
        if (!IsInitialized || _adsSettingsToUse is null)
        {
            return;
        }

        foreach (var unit in _adsSettingsToUse.bannerUnits.All())
        {
            unit.Hide();
        }

        if (isShowBannerOverlay && !isShowBannerOverlayAlways)
        {
            _showBannerOverlayNow = false;
        }
    }

    public bool IsBannerShowing() => IsInitialized && (_adsSettingsToUse?.bannerUnits.isShowing ?? false);

    public void ShowInterstitial() => _ShowInterstitial(null, string.Empty, false);

    public void ShowInterstitial(string identifier) => _ShowInterstitial(null, identifier, false);

    public void ShowInterstitial(Action? onAdClosed) => _ShowInterstitial(onAdClosed, string.Empty, false);

    public void ShowInterstitial(Action? onAdClosed, string identifier) => _ShowInterstitial(onAdClosed, identifier, false);

    public void ShowInterstitial(bool isForced, string identifier) => _ShowInterstitial(null, identifier, isForced);

    public void ShowInterstitial(bool isForced, Action? onAdClosed) => _ShowInterstitial(onAdClosed, string.Empty, isForced);

    public bool IsShowingInterstitial() => IsInitialized && (_adsSettingsToUse?.interstitialUnits.isShowing ?? false);

    public bool IsInterstitialLoaded(string identifier) =>
        IsInitialized && _adsSettingsToUse?.interstitialUnits.GetAdUnit(identifier).loadStatus == LoadStatus.loaded;

    /// <summary>
    /// Shows a rewarded video, or the not-ready message when none is loaded; neither callback is
    /// called on the not-ready path.
    /// </summary>
    public void ShowRewardedVideo(
        Action<bool>? onRewardVideoWatched,
        string identifier = "",
        bool isForced = false,
        string placement = "",
        Action? onShowingError = null)
    {
        Log("Show RewardedVideo...");
        if (IsInitialized && _adsSettingsToUse is not null)
        {
            var unit = _adsSettingsToUse.rewardedVideoUnits.GetAdUnit(identifier);
            ApplyLoadingScreenSettings(unit);
            if (unit.loadStatus == LoadStatus.loaded)
            {
                unit.SetOnErrorCallback(onShowingError);
                unit.Show(onRewardVideoWatched, isForced);
                return;
            }
        }
        else
        {
            _CheckForceInit();
        }

        ShowPopupAdsNotReady();
    }

    public bool RewardedVideoLoaded(string name)
    {
        if (IsInitialized)
        {
            return GetRewardedVideo(name)?.IsLoaded() ?? false;
        }

        _CheckForceInit();
        return false;
    }

    public bool IsRewardedVideoReady(string identifier) => RewardedVideoLoaded(identifier);

    /// <summary>Some rewarded unit is showing; asked without checking initialization.</summary>
    public bool IsShowingRewardedVideo() => _adsSettingsToUse?.rewardedVideoUnits.isShowing ?? false;

    public BannerAdUnit? GetBanner(string name) =>
        IsInitialized ? _adsSettingsToUse?.bannerUnits.GetAdUnit(name) : null;

    public InterstitialAdUnit? GetInterstitial(string name)
    {
        if (IsInitialized)
        {
            return _adsSettingsToUse?.interstitialUnits.GetAdUnit(name);
        }

        _CheckForceInit();
        return null;
    }

    public RewardedAdUnit? GetRewardedVideo(string name)
    {
        if (IsInitialized)
        {
            return _adsSettingsToUse?.rewardedVideoUnits.GetAdUnit(name);
        }

        _CheckForceInit();
        Log("GetRewardedVideo NOT INITED");
        return null;
    }

    public BannerAdUnit? banner => GetBanner(string.Empty);

    public InterstitialAdUnit? interstitial => GetInterstitial(string.Empty);

    public RewardedAdUnit? rewardedVideo => GetRewardedVideo(string.Empty);

    public void DisableAds()
    {
        PlayerPrefs.SetInt(adsEnabledPlayerPrefString, 0);
        HideBanner();
    }

    public void AddAdsAllowChecker(BoolDelegate act)
    {
        ArgumentNullException.ThrowIfNull(act);
        _isAdsAllowed.Add(act);
    }

    /// <summary>True with no checkers; otherwise every checker is asked, in order, and the last one decides.</summary>
    public bool IsAdsAllowed()
    {
        var answer = true;
        foreach (var checker in _isAdsAllowed.ToArray())
        {
            answer = checker();
        }

        return answer;
    }

    public void TriggerPauseForAds()
    {
        Log("Trigger paause for ads");
        var subscribers = onPauseForAds;
        if (subscribers is not null)
        {
            Log("Triggered paause for ads OK");
            subscribers();
        }
    }

    public void ShowPopupAdsNotReady() =>
        MobileNativePopupsController.instance?.ShowMessage(string.Empty, NOT_READY_MESSAGE, "Ok", null, null);

    public void OnAdRevenuePaidEvent(string adUnitId, AdInfo adInfo)
    {
        if (isSendImpressionEvent)
        {
            SendImpressionParametersEventFirebase(adUnitId, adInfo);
        }
    }

    /// <summary>Sends "ad_impression" straight to the analytics service, whatever the analytics consent.</summary>
    public void SendImpressionParametersEventFirebase(string adUnitId, AdInfo adInfo)
    {
        Log("Send ad_impression");
        AnalyticsService.Current.LogEvent("ad_impression",
        [
            AnalyticsParameter.Of("ad_platform", "MaxAds"),
            AnalyticsParameter.Of("ad_source", adInfo.NetworkName),
            AnalyticsParameter.Of("ad_unit_name", adInfo.AdUnitIdentifier),
            AnalyticsParameter.Of("ad_format", adInfo.AdFormat),
            AnalyticsParameter.Of("value", adInfo.Revenue),
            AnalyticsParameter.Of("currency", "USD"),
            AnalyticsParameter.Of("precision", adInfo.RevenuePrecision),
            AnalyticsParameter.Of("NetworkPlacement", adInfo.NetworkPlacement),
            AnalyticsParameter.Of("Placement", adInfo.Placement),
            AnalyticsParameter.Of("CreativeIdentifier", adInfo.CreativeIdentifier),
        ]);
    }

    public void SetBannerOverlay(bool isBannerShowing)
    {
        if (isShowBannerOverlay)
        {
            _showBannerOverlayNow = isBannerShowing;
        }
    }

    /// <summary>Re-runs initialization when it was asked for but the units are not up yet.</summary>
    public void _CheckForceInit()
    {
        if (!IsInitialized && isInitAllowed)
        {
            Log("###FORCE INIT11");
            Initialize(_adsSettingsToUse, _gdprConcent);
        }
    }

    /// <summary>Hides the banners and disposes the units of the settings in use.</summary>
    public void Reset()
    {
        Log("Reset");
        HideBanner();
        _adsSettingsToUse?.Dispose();
        _adsSettingsToUse = null;
    }

    public IEnumerator _InitMaxSdk()
    {
        yield return null;
        yield return null;
        yield return null;
        Log("INIT 1");
        Log("INIT max init sdk");
        MaxSdk.Current.InitializeSdk();
        while (!MaxSdk.Current.IsInitialized)
        {
            yield return null;
        }
    }

    public IEnumerator _SetConsent(bool consent)
    {
        yield return null;
        Log("INIT set consent");
        MaxSdk.Current.SetHasUserConsent(consent);
    }

    public IEnumerator WaitForInit(Action action)
    {
        Log("Waiting for init");
        while (!IsInitialized)
        {
            yield return null;
        }

        action();
    }

    private void _ShowInterstitial(Action? onAdClosed, string identifier, bool isForced)
    {
        Log("Show Interstitial ...");
        if (!AdsEnabled)
        {
            Log("NoAds");
            return;
        }

        if (!IsInitialized || _adsSettingsToUse is null)
        {
            _CheckForceInit();
            Log("Not initialized!");
            return;
        }

        if (IsShowingRewardedVideo())
        {
            Log("Not showing interstitial! (Rewarded is showing now!)");
            return;
        }

        var unit = _adsSettingsToUse.interstitialUnits.GetAdUnit(identifier);
        ApplyLoadingScreenSettings(unit);
        unit.Show(onAdClosed, isForced, false);
    }

    private static void ApplyLoadingScreenSettings(AdUnitDelayed unit)
    {
        var screen = LoadingScreenPopup.instance;
        if (screen is not null)
        {
            screen.isAdsBreak = unit.isShowAdBreakPopup;
            screen.SetTimings(unit.adsBreakingTimingsCurrent);
        }
    }

    private void UnitsUp()
    {
        IsInitialized = true;
        _initTime = Time.Time;
        if (isMaxDebugging)
        {
            MaxSdk.Current.ShowMediationDebugger();
        }

        Log("AdUnits Inited!");
        if (!_isRevenueSubscribed)
        {
            MaxSdkEvents.OnInterstitialRevenuePaid += OnAdRevenuePaidEvent;
            MaxSdkEvents.OnRewardedRevenuePaid += OnAdRevenuePaidEvent;
            MaxSdkEvents.OnBannerRevenuePaid += OnAdRevenuePaidEvent;
            MaxSdkEvents.OnMRecRevenuePaid += OnAdRevenuePaidEvent;
            _isRevenueSubscribed = true;
        }

        PassConsentBeforeUnits();
        _adsSettingsToUse?.Initialize(_gdprConcent, this);
    }

    // The units load as soon as they are initialized, so the network must already know the answer:
    // the routine that passes it one frame later would come too late for those first requests.
    private void PassConsentBeforeUnits() => MaxSdk.Current.SetHasUserConsent(_gdprConcent);

    private void InitializeIfAlive(AdsSettings? settings, bool GDPRConsent)
    {
        // The retry runs on the shared routine host; a manager that is gone asks no more.
        if (this.IsAlive())
        {
            Initialize(settings, GDPRConsent);
        }
    }

    private void RememberSdkConfiguration(SdkConfiguration configuration) => _sdkConfiguration = configuration;
}
