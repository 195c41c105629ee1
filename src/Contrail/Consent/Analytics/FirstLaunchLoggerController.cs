using System.Globalization;
using Contrail.Engine.Core;
using Contrail.Platform;
using EngineLog = Contrail.Engine.Logging.Log;

namespace Contrail.Consent.Analytics;

/// <summary>
/// Reports the first launch of an installation as the app event "first_app_launch_custom" with
/// the Unix time of the current UTC midnight. The marker "isLaunched" is written in the step that
/// hands the report to the social events logger, so a report still queued when the app ends is
/// never made again.
/// </summary>
public sealed class FirstLaunchLoggerController : Component
{
    public const string FIRST_LAUNCH_CHECK_KEY = "isLaunched";
    public const string EVENT_NAME = "first_app_launch_custom";
    public const string DATE_TIME_KEY = "date_time";

    private static FirstLaunchLoggerController? _instance;

    static FirstLaunchLoggerController()
    {
        WorldStatics.Register(static () => _instance = null);
    }

    /// <summary>The registered instance; else the first live one; else a new one on an unnamed object.</summary>
    public static FirstLaunchLoggerController instance
    {
        get
        {
            if (_instance.IsAlive())
            {
                return _instance;
            }

            var live = World.Current.FindObjectOfType<FirstLaunchLoggerController>();
            if (live is not null)
            {
                return live;
            }

            return new GameObject(string.Empty).AddComponent<FirstLaunchLoggerController>();
        }
    }

    /// <summary>A preference key whose presence marks the installation as not new (empty: none).</summary>
    public string _keyToCheck { get; set; } = string.Empty;

    public bool isAutoSubmit { get; set; } = true;

    public bool isFirstLaunch { get; private set; }

    /// <summary>
    /// Seconds from 1970-01-01 to 00:00:00 of <paramref name="utcNow"/>'s UTC date. A 64-bit number:
    /// the same value as a 32-bit one until 2038, and no overflow for a clock set past it.
    /// </summary>
    public static long UnixTimeOfUtcMidnight(DateTimeOffset utcNow) =>
        new DateTimeOffset(utcNow.UtcDateTime.Date, TimeSpan.Zero).ToUnixTimeSeconds();

    public void Submit()
    {
        if (isFirstLaunch)
        {
            Report();
        }

        PlayerPrefs.SetInt(FIRST_LAUNCH_CHECK_KEY, 1);
        isFirstLaunch = false;
    }

    public void onConsentAnalytics(bool isAnalytics)
    {
        if (isAnalytics)
        {
            Submit();
            return;
        }

        EngineLog.Info("### Check1stLaunch: Analytics is not allowed!");
        Dispose();
    }

    public void Dispose()
    {
        EngineLog.Info("### Check1stLaunch: Dispose");
        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
        }

        World.Destroy(GameObject);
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
        isFirstLaunch = CheckFirstLaunch();
        EngineLog.Info("### Check1stLaunch: " + (isFirstLaunch ? "True" : "False"));
    }

    protected override void Start()
    {
        if (isAutoSubmit && ReferenceEquals(_instance, this))
        {
            Submit();
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
        }
    }

    private bool CheckFirstLaunch()
    {
        if (_keyToCheck.Length > 0 && PlayerPrefs.HasKey(_keyToCheck))
        {
            return false;
        }

        return !PlayerPrefs.HasKey(FIRST_LAUNCH_CHECK_KEY);
    }

    private static void Report()
    {
        var t = UnixTimeOfUtcMidnight(WallClock.Current.GetUtcNow());
        EngineLog.Info("### Check1stLaunch: LogEvent with time = " + t.ToString(CultureInfo.InvariantCulture));
        FacebookEventLogger.instance?.LogFacebookEvent(EVENT_NAME, new Dictionary<string, object> { [DATE_TIME_KEY] = t });
    }
}
