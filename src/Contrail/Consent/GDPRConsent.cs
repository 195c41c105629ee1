using System.Collections;
using System.Net;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Contrail.Ads;
using Contrail.Ads.Sdk;
using Contrail.Engine.Core;
using Contrail.Engine.Routines;
using Contrail.Foundation.Routines;
using Contrail.Platform;
using EngineLog = Contrail.Engine.Logging.Log;

namespace Contrail.Consent;

/// <summary>
/// Decides once per launch whether the player allows analytics and gives consent for advertising,
/// and tells the framework through <see cref="OnAnalyticsConsent"/> and <see cref="OnAdsConsent"/>.
/// It starts the ad network and waits for its initialized notification: where a consent dialog
/// applies and the player has not answered before, it downloads the texts and shows the panel;
/// a stored answer is reused; where no dialog applies both consents hold for this launch only.
/// The answers go straight to the platform preference store as 1 or 0.
/// </summary>
public sealed class GDPRConsent : Component
{
    /// <summary>The path of the maker's consent document on its server (the host is a setting).</summary>
    public const string URL_VEL = "/gdpr_consent_games_2/gdpr_game_data_vel.json";

    /// <summary>The path of the publisher's public consent document (the host is a setting).</summary>
    public const string URL_KORVET = "/public-lantern/docs/gdpr_consent.json";

    public const string KEY_CONSENT_SAVED = "_isConsentSaved";
    public const string KEY_ANALYTICS_LAST_TIME = "_isAnalyticsEnabledLastTime";
    public const string KEY_ADS_LAST_TIME = "_isAdsEnabledLastTime";

    /// <summary>Set to 1 once the one-time repair of stored answers has run on this installation.</summary>
    public const string KEY_FIX_OLD_VERSION = "Z2Rwcl9maXhfYW5sdA";

    /// <summary>A consent document is a few kilobytes; anything past this is not one.</summary>
    public const long MAX_DOCUMENT_BYTES = 256 * 1024;

    /// <summary>One download attempt may take this long, body included (a server that drips is cut off).</summary>
    public static readonly TimeSpan REQUEST_TIMEOUT = TimeSpan.FromSeconds(15);

    private static GDPRConsent? _instance;
    private static GdprData? _data;
    private readonly WaitForSeconds _retryWait = new(0.5f);
    private readonly WaitForSeconds _networkWait = new(5f);
    private bool _isConsentAdsSet;
    private bool _isConsentAds;
    private bool _isConsentAnalyticsSet;
    private bool _isConsentAnalytics;
    private bool _isSdkSubscribed;
    private bool _isShowingBuiltIn;

    static GDPRConsent()
    {
        WorldStatics.Register(static () =>
        {
            _instance = null;
            _data = null;
            OnDataLoaded = null;
        });
    }

    /// <summary>Told after consent texts have been applied.</summary>
    public static event Action? OnDataLoaded;

    public event Action<bool>? OnAdsConsent;

    public event Action<bool>? OnAnalyticsConsent;

    public static GDPRConsent? instance => _instance.IsAlive() ? _instance : null;

    /// <summary>The consent texts in use; none before a download was applied.</summary>
    public static GdprData? data => _data;

    public bool isLog { get; set; } = true;

    /// <summary>Download attempts made in this launch; never reset.</summary>
    public int tryCounter { get; private set; }

    public int maxTryCounter { get; set; } = 3;

    public GDPRPanel? _panel { get; set; }

    public bool IsConsentAdsSet => _isConsentAdsSet;

    public bool IsConsentAds => _isConsentAds;

    public bool IsConsentAnalyticsSet => _isConsentAnalyticsSet;

    public bool IsConsentAnalytics => _isConsentAnalytics;

    /// <summary>The address of the last download attempt.</summary>
    public string? lastRequestUrl { get; private set; }

    /// <summary>A download is running now.</summary>
    public bool isDownloading { get; private set; }

    public bool isGDPRSaved
    {
        get => PlayerPrefs.GetInt(KEY_CONSENT_SAVED, 0) == 1;
        set => PlayerPrefs.SetInt(KEY_CONSENT_SAVED, value ? 1 : 0);
    }

    public bool isAnalyticsEnabledLastTime
    {
        get => PlayerPrefs.GetInt(KEY_ANALYTICS_LAST_TIME, 0) == 1;
        set => PlayerPrefs.SetInt(KEY_ANALYTICS_LAST_TIME, value ? 1 : 0);
    }

    public bool isAdsEnabledLastTime
    {
        get => PlayerPrefs.GetInt(KEY_ADS_LAST_TIME, 0) == 1;
        set => PlayerPrefs.SetInt(KEY_ADS_LAST_TIME, value ? 1 : 0);
    }

    public bool isInternetConnectionAvailable => NetworkReachability.IsReachable;

    /// <summary>The text of the first item named exactly <paramref name="name"/>, or null.</summary>
    public static string? GetString(string name)
    {
        if (_data?.data is not { } items)
        {
            return null;
        }

        foreach (var item in items)
        {
            if (item is not null && item.name == name)
            {
                return item.text;
            }
        }

        return null;
    }

    /// <summary>Tells both lists once both answers are known: ads first, then analytics. Polls every 0.3 s until then.</summary>
    public void GetConsent()
    {
        if (!_isConsentAdsSet || !_isConsentAnalyticsSet)
        {
            Coroutines.ActionDelayed(GetConsentIfAlive, 0.3f);
            return;
        }

        OnAdsConsent?.Invoke(_isConsentAds);
        OnAnalyticsConsent?.Invoke(_isConsentAnalytics);
    }

    public void submitUserConsentAnalytics(bool value, bool isSave = true)
    {
        if (isLog)
        {
            EngineLog.Info("###GDPRConsent: submitUserConsentAnalytics called with value:" + AdsFlag(value));
        }

        _isConsentAnalyticsSet = true;
        _isConsentAnalytics = value;
        if (isSave)
        {
            isAnalyticsEnabledLastTime = value;
        }

        OnAnalyticsConsent?.Invoke(value);
        AppServices.Current.UsageStatisticsEnabled = value;
    }

    public void submitUserConsentAds(bool value, bool isSave = true)
    {
        if (isLog)
        {
            EngineLog.Info("###GDPRConsent: submitUserConsentAds called with value:" + AdsFlag(value));
        }

        _isConsentAdsSet = true;
        _isConsentAds = value;
        if (isSave)
        {
            isAdsEnabledLastTime = value;
            isGDPRSaved = true;
        }

        if (isLog)
        {
            EngineLog.Info("###GDPRConsent: INVOKE onAdsConsent");
        }

        OnAdsConsent?.Invoke(value);
    }

    /// <summary>Runs <paramref name="a"/> once the network is reachable, checking every 5 s of game time.</summary>
    public void WaitInternetConnection(Action a) => StartCoroutine(_WaitInternetConnection(a));

    /// <summary>
    /// The privacy options: the panel again, with the current answers preset. Confirming submits
    /// both answers again (stored and announced), and a changed advertising answer reaches the ad
    /// network at once, for the ad requests that follow.
    /// </summary>
    public void ShowPrivacyOptions()
    {
        var panel = FindPanel();
        if (panel is null)
        {
            Log("No consent panel to show.");
            return;
        }

        _data ??= GetDefaultJsonData();
        var adsBefore = _isConsentAdsSet ? _isConsentAds : (bool?)null;
        panel.ShowPanel(
            (isAds, isAnalytics) =>
            {
                OnRecieveConsentFromPanel(isAds, isAnalytics);
                if (adsBefore is { } before && before != isAds && AdNetworksManager.instance is { isInitAllowed: true })
                {
                    Log("Ads consent changed to " + AdsFlag(isAds) + "; the ad network hears it now.");
                    MaxSdk.Current.SetHasUserConsent(isAds);
                }
            },
            _isConsentAdsSet && _isConsentAds,
            _isConsentAnalyticsSet && _isConsentAnalytics);

        // Opened to look at the answers again: Esc closes it with nothing changed.
        panel.isDismissible = _isConsentAdsSet && _isConsentAnalyticsSet;
    }

    public void OnRecieveConsentFromPanel(bool isAds, bool isAnalytics)
    {
        submitUserConsentAnalytics(isAnalytics, true);
        submitUserConsentAds(isAds, true);
    }

    /// <summary>The built-in texts, in the order main, analytics, ads, links.</summary>
    public static GdprData GetDefaultJsonData() =>
        GdprDefaultTexts.Create(CurrentServices.Find<ConsentContact>()?.ContactEmail ?? string.Empty);

    /// <summary>The publisher's document for a company whose name contains "korvet" in any case, else the maker's.</summary>
    public static string GetUrl()
    {
        var addresses = MakerServers.Current.Addresses;
        var known = addresses.IsCompletedSuccessfully ? addresses.Result : MakerServerAddresses.None;
        return IsPublisherCompany(AppServices.Current.CompanyName) ? known.PublisherConsentData : known.ConsentData;
    }

    internal static bool IsPublisherCompany(string? companyName) =>
        (companyName ?? string.Empty).ToLowerInvariant().Contains("korvet", StringComparison.Ordinal);

    /// <summary>Parses the document and shows the panel; a document that cannot be used gives way to the built-in texts.</summary>
    public void ApplyData(string json) => ApplyDocument(ReadDocument(json, GetDefaultJsonData()));

    /// <summary>Uses a document read before (on any thread): its warnings are logged now, then the texts applied and the panel shown.</summary>
    private void ApplyDocument(ConsentDocument document)
    {
        foreach (var name in document.MissingNames)
        {
            EngineLog.Warning("#GDPR_Consent: the document has no \"" + name + "\"; the built-in text is used for it.");
        }

        if (document.Data is null)
        {
            _data = GetDefaultJsonData();
            EngineLog.Error("#GDPR_Consent ERROR: " + document.Error);
        }
        else
        {
            _data = document.Data;
        }

        OnDataLoaded?.Invoke();

        // Answered already on the built-in texts while the download waited: that answer stands.
        if (_isConsentAdsSet && _isConsentAnalyticsSet)
        {
            return;
        }

        var panel = FindPanel();
        panel?.ShowPanel(OnRecieveConsentFromPanel);
        panel?.ShowStatus(null);
    }

    public void Log(string m, [CallerFilePath] string callerFilePath = "")
    {
        if (instance?.isLog ?? isLog)
        {
            EngineLog.Info("#GDPR_Consent: " + m, callerFilePath);
        }
    }

    protected override void Awake()
    {
        if (_instance.IsAlive() && !ReferenceEquals(_instance, this))
        {
            World.Destroy(GameObject);
            return;
        }

        _instance = this;
        GameObject.KeepAcrossSceneLoads();
        GameObject.Name = GameObject.Name + "_" + GameObject.InstanceId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        FixOldVer();
    }

    protected override void Start() => _GetConsent();

    protected override void OnDestroy()
    {
        if (_isSdkSubscribed)
        {
            MaxSdkEvents.OnSdkInitialized -= OnSdkInitialized;
            _isSdkSubscribed = false;
        }

        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
        }
    }

    private void FixOldVer()
    {
        if (PlayerPrefs.GetInt(KEY_FIX_OLD_VERSION, 0) == 1)
        {
            return;
        }

        if (isGDPRSaved && isAdsEnabledLastTime && !isAnalyticsEnabledLastTime)
        {
            EngineLog.Info("###UserConsent: FixOldVer 1");
            isGDPRSaved = false;
        }

        PlayerPrefs.SetInt(KEY_FIX_OLD_VERSION, 1);
    }

    private void _GetConsent()
    {
        if (isLog)
        {
            EngineLog.Info("###GET Consent");
        }

        var manager = AdNetworksManager.instance;
        manager?.StartCoroutine(manager._InitMaxSdk());
        MaxSdkEvents.OnSdkInitialized += OnSdkInitialized;
        _isSdkSubscribed = true;
    }

    private void OnSdkInitialized(SdkConfiguration configuration)
    {
        if (isLog)
        {
            EngineLog.Info("###MaxSdkInitialized - Get consent...");
        }

        var state = configuration?.ConsentDialogState ?? ConsentDialogState.Unknown;
        if (state == ConsentDialogState.Applies)
        {
            if (isLog)
            {
                EngineLog.Info("###Show Consent");
            }

            ShowUserConsentCheck();
            return;
        }

        if (isLog)
        {
            EngineLog.Info(state == ConsentDialogState.DoesNotApply ? "###No need to show consent" : "###Consent state is unknown - check next time");
        }

        submitUserConsentAnalytics(true, false);
        submitUserConsentAds(true, false);
    }

    private void ShowUserConsentCheck()
    {
        if (!isGDPRSaved)
        {
            GetConsentTry();
            return;
        }

        submitUserConsentAnalytics(isAnalyticsEnabledLastTime, true);
        submitUserConsentAds(isAdsEnabledLastTime, true);
    }

    private void GetConsentTry()
    {
        if (isInternetConnectionAvailable)
        {
            StartCoroutine(RequestData());
        }
        else
        {
            // The player need not wait for the network to answer: the built-in texts are shown at
            // once, and the download still runs when the connection comes back.
            ShowBuiltInTexts(OfflineStatus);
            StartCoroutine(_WaitInternetConnection(GetConsentTry));
        }
    }

    /// <summary>What the panel says while it shows the built-in texts because none could be downloaded.</summary>
    public const string OfflineStatus = "No connection: these are the built-in texts. Your choice counts all the same; the game goes on as soon as you confirm.";

    /// <summary>What the panel says after the last download attempt failed.</summary>
    public const string DownloadFailedStatus = "Our server could not be reached: these are the built-in texts. Your choice counts all the same.";

    /// <summary>
    /// The panel with the built-in texts and a line that says why, unless the player has answered
    /// already in this launch; shown once, a later call only changes the line.
    /// </summary>
    private void ShowBuiltInTexts(string status)
    {
        if (_isConsentAdsSet && _isConsentAnalyticsSet)
        {
            return;
        }

        var panel = FindPanel();
        if (!_isShowingBuiltIn)
        {
            Log("Showing the built-in texts: " + status);
            _isShowingBuiltIn = true;
            _data = GetDefaultJsonData();
            OnDataLoaded?.Invoke();
            panel?.ShowPanel(OnRecieveConsentFromPanel);
        }

        panel?.ShowStatus(status);
    }

    private IEnumerator _WaitInternetConnection(Action a)
    {
        Log("###GDPRConsent: Start waiting for internet connection");
        while (!isInternetConnectionAvailable)
        {
            Log("###GDPRConsent: Check internet connection...");
            yield return _networkWait;
        }

        Log("###GDPRConsent: Internet connection wait - OK!");
        a();
    }

    /// <summary>One download attempt; a failed one starts the next after 0.5 s until <see cref="maxTryCounter"/> attempts were made.</summary>
    private IEnumerator RequestData()
    {
        isDownloading = true;
        tryCounter++;
        Log("Request data (" + tryCounter.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")...");
        yield return null;

        // The servers' addresses may still be on their way (a server starting beside the game).
        var addresses = MakerServers.Current.Addresses;
        while (!addresses.IsCompleted)
        {
            yield return null;
        }

        var url = GetUrl();
        lastRequestUrl = url;
        Log("Request " + url);
        HttpResult result;
        ConsentDocument? document = null;
        var takingFailed = false;
        var http = HttpRequests.Current;
        if (string.IsNullOrEmpty(url) || http is null)
        {
            result = HttpResult.Failure(HttpOutcome.Refused, string.IsNullOrEmpty(url) ? "the consent server's address is not known" : "no HTTP service");
        }
        else
        {
            var request = http.GetAsync(new HttpRequest(url) { Timeout = REQUEST_TIMEOUT, MaxBodyBytes = MAX_DOCUMENT_BYTES, Setting = "Endpoints:ConsentData" });
            var answer = ReadAnswerAsync(request, GetDefaultJsonData());
            while (!answer.IsCompleted)
            {
                yield return null;
            }

            (result, document) = answer.IsCompletedSuccessfully
                ? answer.Result
                : new ConsentAnswer(HttpResult.Failure(HttpOutcome.Failed, answer.Exception?.GetBaseException().Message ?? "cancelled"), null);
            takingFailed = !answer.IsCompletedSuccessfully;
        }

        isDownloading = false;
        if (takingFailed)
        {
            LogFailure("Can't get data ex: " + result.Error);
        }
        else if (result.Outcome != HttpOutcome.Completed)
        {
            LogFailure("Can't get data: " + result.Outcome + " " + result.Error);
        }
        else if (result.StatusCode == 200)
        {
            Log("Data retrieved OK: " + result.Body);
            EngineLog.Info(result.ContentType + " " + result.Body);
            ApplyDocument(document ?? ReadDocument(result.Body, GetDefaultJsonData()));
            yield break;
        }
        else
        {
            LogFailure("ERR: " + StatusName(result.StatusCode));
        }

        if (tryCounter >= maxTryCounter)
        {
            ShowBuiltInTexts(DownloadFailedStatus);
            yield break;
        }

        Log("Retry " + (tryCounter + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + " in 0.5 sec...");
        yield return _retryWait;
        StartCoroutine(RequestData());
    }

    /// <summary>A failed download attempt, as <see cref="Log"/> writes it but as a warning: the player sees why the built-in texts are shown.</summary>
    private void LogFailure(string m, [CallerFilePath] string callerFilePath = "")
    {
        if (instance?.isLog ?? isLog)
        {
            EngineLog.Warning("#GDPR_Consent: " + m, callerFilePath);
        }
    }

    private static string StatusName(int code) =>
        Enum.IsDefined(typeof(HttpStatusCode), code) ? ((HttpStatusCode)code).ToString() : code.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// The answer, with a document that came with a 200 already read on the thread that finished
    /// the request: reading one costs the first time far more than a frame may spend. An answer
    /// that is there already (a world on a fixed clock) is read at once, so such a world sees it
    /// on the frame that asked.
    /// </summary>
    private static Task<ConsentAnswer> ReadAnswerAsync(Task<HttpResult> request, GdprData defaults)
    {
        static ConsentAnswer Read(Task<HttpResult> done, GdprData defaults)
        {
            var result = done.Result;
            return new ConsentAnswer(result, result.Outcome == HttpOutcome.Completed && result.StatusCode == 200 ? ReadDocument(result.Body, defaults) : null);
        }

        if (request.IsCompleted)
        {
            return request.IsCompletedSuccessfully ? Task.FromResult(Read(request, defaults)) : Propagate(request);
        }

        return request.ContinueWith(
            done => done.IsCompletedSuccessfully ? Task.FromResult(Read(done, defaults)) : Propagate(done),
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default).Unwrap();

        static async Task<ConsentAnswer> Propagate(Task<HttpResult> failed) => new(await failed.ConfigureAwait(false), null);
    }

    /// <summary>
    /// The document, or no data with the reason when it is not a consent document: not JSON, not
    /// an object, or without a "data" array. A document without one of the texts keeps the built-in
    /// one (from <paramref name="defaults"/>, which it takes over) for it, so the panel always has
    /// its links; the names so filled are kept for the log. Touches nothing shared, so it may run
    /// on any thread.
    /// </summary>
    private static ConsentDocument ReadDocument(string json, GdprData defaults)
    {
        GdprData? parsed;
        try
        {
            parsed = JsonSerializer.Deserialize(json, GdprDataJson.Default.GdprData);
        }
        catch (JsonException e)
        {
            return new ConsentDocument(null, e.Message, []);
        }

        if (parsed?.data is null)
        {
            return new ConsentDocument(null, "the document has no \"data\" array", []);
        }

        parsed.data.RemoveAll(item => item is null || item.name is null || item.text is null);
        var missing = new List<string>();
        foreach (var fallback in defaults.data!)
        {
            if (!parsed.data.Exists(item => item.name == fallback.name))
            {
                missing.Add(fallback.name!);
                parsed.data.Add(fallback);
            }
        }

        return new ConsentDocument(parsed, string.Empty, missing);
    }

    private GDPRPanel? FindPanel()
    {
        if (!_panel.IsAlive())
        {
            _panel = GameObject.GetComponentsInChildren<GDPRPanel>(includeInactive: true).FirstOrDefault();
        }

        return _panel;
    }

    private void GetConsentIfAlive()
    {
        if (this.IsAlive())
        {
            GetConsent();
        }
    }

    private static string AdsFlag(bool value) => value ? "True" : "False";

    /// <summary>A consent document as read: its texts (none when it could not be used, then <see cref="Error"/> says why) and the names the built-in texts filled in.</summary>
    private sealed record ConsentDocument(GdprData? Data, string Error, IReadOnlyList<string> MissingNames);

    /// <summary>A request's result and, for a 200, its document as read. A class, not a tuple: code over a class is shared and built ahead.</summary>
    private sealed record ConsentAnswer(HttpResult Result, ConsentDocument? Document);
}
