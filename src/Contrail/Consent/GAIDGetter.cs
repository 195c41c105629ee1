using System.Collections;
using System.Runtime.CompilerServices;
using Contrail.Engine.Core;
using Contrail.Engine.Routines;
using Contrail.Foundation.Logging;
using Contrail.Foundation.Singletons;
using Contrail.Platform;

namespace Contrail.Consent;

/// <summary>
/// Obtains the advertising and app-set identifiers from the device's plugin and holds work queued
/// until the advertising identifier is known, which it is only once the plugin answered and both
/// consent answers exist. What others receive as the identifier to send is empty unless the player
/// allowed both analytics and ads. The state is shared by the whole app (static); the plugin
/// answers as messages to this component's uniquely named scene object.
/// </summary>
public sealed class GAIDGetter : SingletonMono<GAIDGetter>
{
    public const string EDITOR_GAID = "EDITOR_GAID";

    private static bool _isAdverisingIdSet;
    private static string _advertisingIdentifier = string.Empty;
    private static bool _isAdIdRetrieving;
    private static bool _isAppSetIdSet;
    private static string _appSetId = string.Empty;
    private static bool _isAppSetIdRetrieving;
    private static readonly Queue<Action?> _q = new();

    private readonly WaitForSeconds _consentWait = new(0.1f);
    private int _gaidLookups;
    private int _appSetIdLookups;
    private readonly WaitForSeconds _retryWait = new(5f);

    static GAIDGetter()
    {
        WorldStatics.Register(static () =>
        {
            _isAdverisingIdSet = false;
            _advertisingIdentifier = string.Empty;
            _isAdIdRetrieving = false;
            _isAppSetIdSet = false;
            _appSetId = string.Empty;
            _isAppSetIdRetrieving = false;
            _q.Clear();
        });
    }

    /// <summary>The advertising identifier is known and the consent answers exist.</summary>
    public static bool isAdverisingIdSet => _isAdverisingIdSet;

    /// <summary>The identifier as the plugin returned it.</summary>
    public static string AdvertisingIdentifier => _advertisingIdentifier;

    public static bool IsAppSetIdSet => _isAppSetIdSet;

    public static string AppSetId => _appSetId;

    /// <summary>A lookup, or the consent wait after it, is in progress.</summary>
    public static bool isAdIdRetrieving => _isAdIdRetrieving;

    /// <summary>Work waiting for the identifier.</summary>
    public static int queueLength => _q.Count;

    /// <summary>The plugin; none on a platform without it (then the fallback identifier is used).</summary>
    public static IAdvertisingIdPlugin? DefaultPlugin => AdvertisingIdPlugin.Current;

    public static string gaid => instance?.AdvertisingIdentifierToSend ?? string.Empty;

    public static bool isGaidSet => _isAdverisingIdSet;

    public bool isLog { get; set; }

    /// <summary>Both consent answers exist. Each read writes a log line.</summary>
    public bool IsConsentSet
    {
        get
        {
            var consent = GDPRConsent.instance;
            var ads = consent?.IsConsentAdsSet ?? false;
            var analytics = consent?.IsConsentAnalyticsSet ?? false;
            Log("IsConsentSet = " + Flag(ads) + " && " + Flag(analytics));
            return ads && analytics;
        }
    }

    public bool IsGaidAllowed => GDPRConsent.instance is { IsConsentAds: true, IsConsentAnalytics: true };

    public string AdvertisingIdentifierToSend => IsConsentSet && IsGaidAllowed ? _advertisingIdentifier : string.Empty;

    public static void ExecuteOnGaid(Action? action) => ExecuteOnAdvertisingId(action);

    public static void ExecuteOnAdvertisingId(Action? action)
    {
        instance?.Log("Enquque task");
        _q.Enqueue(action);
        CheckTasksExec();
    }

    public void SubmitGaid(string value)
    {
        Log("Retrieved GAID: " + value, isSensitiveData: true);
        _advertisingIdentifier = value ?? string.Empty;
        StartCoroutine(_WaitOthersAndroid());
    }

    public void SubmitGaidError(string errorMessage)
    {
        Log("Error retrieving gaid: " + errorMessage);
        _isAdIdRetrieving = false;
        _isAdverisingIdSet = false;
        StartCoroutine(RetryLater(_RetrieveGaid, () => _gaidLookups, "Advertising id already set or in progress"));
    }

    public void SubmitAppSetId(string value)
    {
        Log("Retrieved AppSetId: " + value);
        _appSetId = value ?? string.Empty;
        _isAppSetIdRetrieving = false;
        _isAppSetIdSet = true;
    }

    public void SubmitAppSetIdError(string errorMessage)
    {
        Log("Error: retrieving AppSetId: " + errorMessage);
        _isAppSetIdRetrieving = false;
        _isAppSetIdSet = false;
        StartCoroutine(RetryLater(_RetrieveAppSetId, () => _appSetIdLookups, "AppSetId id already set or in progress"));
    }

    public void Log(string msg, bool isSensitiveData = false, [CallerFilePath] string callerFilePath = "")
    {
        if (isLog)
        {
            NoxLogger.Log("UserIdGetter: " + msg, isSensitiveData, callerFilePath: callerFilePath);
        }
    }

    protected override void AwakeSingleton()
    {
        GameObject.Name = GameObject.Name + "_" + GameObject.InstanceId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        _RetrieveGaid();
        _RetrieveAppSetId();
    }

    private static void CheckTasksExec()
    {
        if (_isAdverisingIdSet)
        {
            instance?.Log("Executing tasks.");
            while (_q.TryDequeue(out var action))
            {
                if (action is null)
                {
                    continue;
                }

                try
                {
                    action();
                }
                catch (Exception e)
                {
                    // One failing task must not keep the others waiting forever.
                    Contrail.Engine.Logging.Log.Exception(e);
                }
            }

            return;
        }

        if (!_isAdIdRetrieving && instance is { } getter)
        {
            getter._RetrieveGaid();
            getter._RetrieveAppSetId();
        }
    }

    private void _RetrieveGaid()
    {
        if (_isAdIdRetrieving || _isAdverisingIdSet)
        {
            Log("Advertising id already set or in progress");
            return;
        }

        Log("get default plugin...");
        var plugin = DefaultPlugin;
        if (plugin is null)
        {
            _SetGaidEditor();
            return;
        }

        _isAdIdRetrieving = true;
        _gaidLookups++;
        Log("Call GetGaid... name: " + GameObject.Name);
        plugin.GetGaid(GameObject.Name);
    }

    private void _RetrieveAppSetId()
    {
        if (_isAppSetIdRetrieving || _isAppSetIdSet)
        {
            Log("AppSetId id already set or in progress");
            return;
        }

        Log("get default plugin...");
        var plugin = DefaultPlugin;
        if (plugin is null)
        {
            return;
        }

        _isAppSetIdSet = false;
        _isAppSetIdRetrieving = true;
        _appSetIdLookups++;
        Log("Call GetAppSetId... name: " + GameObject.Name);
        plugin.GetAppSetId(GameObject.Name);
    }

    /// <summary>Without the plugin: a fixed identifier, without the consent wait.</summary>
    private void _SetGaidEditor()
    {
        Log("Retrieving gaid...");
        _advertisingIdentifier = EDITOR_GAID;
        _isAdverisingIdSet = true;
        _isAdIdRetrieving = false;
        Log("gaid set!");
        CheckTasksExec();
    }

    private IEnumerator _WaitOthersAndroid()
    {
        while (!IsConsentSet)
        {
            Log("_Wait Consent set...");
            yield return _consentWait;
        }

        _isAdIdRetrieving = false;
        _isAdverisingIdSet = true;
        Log("Userid SET - OK");
        CheckTasksExec();
    }

    /// <summary>
    /// Retries 5 s after an error, unless a lookup was started meanwhile (work queued restarts one):
    /// that lookup has its own retry, and two would each start one more at every error.
    /// </summary>
    private IEnumerator RetryLater(Action retrieve, Func<int> lookups, string startedMeanwhile)
    {
        Log("Retry in 5 seconds...");
        var before = lookups();
        yield return _retryWait;
        if (lookups() != before)
        {
            Log(startedMeanwhile);
            yield break;
        }

        retrieve();
    }

    private static string Flag(bool value) => value ? "True" : "False";
}
