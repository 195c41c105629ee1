using System.Globalization;
using Contrail.Ads.Extensions;
using Contrail.Ads.Sdk;
using Contrail.Ads.Units;
using Contrail.Engine.Input;
using Contrail.Foundation.Preferences;
using Contrail.Foundation.Routines;
using Contrail.Platform;

namespace Contrail.Ads;

/// <summary>
/// Daily show caps per ad unit. From its first start it counts every banner load, interstitial
/// display and rewarded display the network reports, per unit, and hides the banners once a banner
/// unit has loaded more often than its remote cap ("adShowCap_" + unit id). Callers that go through
/// it (as <see cref="AdNetworksManager.Current"/>) also get shows and readiness refused once a
/// unit's counter has reached its cap. All counters go back to 0 on the first check of a new UTC
/// date; checks run at start, every <see cref="TIME_CHECK_RESET"/> s of game time and before each
/// capped full-screen operation.
/// </summary>
public sealed class AdNetworksManagerCap : AdnetworksManagerExpansionBase<AdNetworksManagerCap>
{
    public const int CAP_DEFAULT = 999999;

    public const float TIME_CHECK_RESET = 120.0f;

    public const string KEY_KEYSCACHELIST = "adnmc_keys";

    public const string KEY_LAST_RESET = "adnmc_time";

    public const string CAP_REMOTE_PREFIX = "adShowCap_";

    private const string COUNTER_PREFIX = "cnt_";

    private const string UNKNOWN_KEY = "cnt_unknown";

    private const float BANNER_RETRY_DELAY = 3f;

    private List<string>? _keysCache;

    private bool _isDamagedResetLogged;

    private bool _isSubscribed;

    /// <summary>Seconds of game time since the last periodic reset check.</summary>
    public float timer { get; private set; }

    public override string _typeTargetManager => nameof(AdNetworksManager);

    public override string logPrefix => "ADSCOUNTER";

    public DateTime UtcNow => WallClock.UtcNow;

    /// <summary>When the counters were last reset (UTC); the current time when none is stored, or the stored one is damaged.</summary>
    public DateTime LastReset
    {
        get => TryReadLastReset(out var stored) ? stored : UtcNow;
        set => PlayerPrefsManager.SetDateTime(KEY_LAST_RESET, value);
    }

    /// <summary>The counter key of a unit: "cnt_" and its first, second, last and second-to-last characters.</summary>
    public static string GetSaveIdentifier(string id)
    {
        if (string.IsNullOrEmpty(id) || id.Length < 2)
        {
            return UNKNOWN_KEY;
        }

        return string.Concat(COUNTER_PREFIX, id[0].ToString(), id[1].ToString(), id[^1].ToString(), id[^2].ToString());
    }

    public int GetCapCount(string id) => RemoteValues.GetValue(CAP_REMOTE_PREFIX + id, CAP_DEFAULT);

    public int GetAdShowCounter(string id) => PlayerPrefsManagerCached.GetInt(GetSaveIdentifier(id), 0);

    public int IncrementShowCounter(string id)
    {
        var key = GetSaveIdentifier(id);
        AddKeyCache(key);
        var n = PlayerPrefsManagerCached.GetInt(key, 0) + 1;
        PlayerPrefsManagerCached.SetInt(key, n);
        return n;
    }

    public override void ShowBanner(string identifier, string placement, bool isForced)
    {
        if (!IsManagerInitialized())
        {
            Coroutines.ActionDelayed(() => ShowBanner(identifier, placement, isForced), BANNER_RETRY_DELAY);
            return;
        }

        var id = ad?.GetBanner(identifier)?.identifier ?? string.Empty;
        var cap = GetCapCount(id);
        var counter = GetAdShowCounter(id);
        if (counter >= cap)
        {
            Log("Can't show banner " + id + " cuz cap " + Text(cap));
            return;
        }

        Log("Showing banner " + id + " with counter " + Text(counter) + " ... cap: " + Text(cap));
        ad?.ShowBanner(identifier, placement, isForced);
    }

    public override void ShowInterstitial(string identifier) => ShowInterstitial(null, identifier);

    public override void ShowInterstitial(Action? onAdClosed, string identifier)
    {
        if (!IsManagerInitialized())
        {
            return;
        }

        CheckReset();
        var unit = ad?.GetInterstitial(identifier);
        if (unit is null)
        {
            return;
        }

        var id = unit.identifier;
        var cap = GetCapCount(id);
        var counter = GetAdShowCounter(id);
        if (counter >= cap)
        {
            Log("Can't show inter " + id + " cuz cap " + Text(cap));
            return;
        }

        Log("Showing inter " + id + " with counter " + Text(counter) + " ... cap: " + Text(cap));
        if (onAdClosed is not null)
        {
            ad?.ShowInterstitial(onAdClosed, identifier);
        }
        else
        {
            ad?.ShowInterstitial(identifier);
        }
    }

    public override void ShowRewardedVideo(Action<bool>? onRewardVideoWatched, string identifier, bool isForced, string placement, Action? onShowingError)
    {
        if (!IsManagerInitialized())
        {
            onRewardVideoWatched?.Invoke(false);
            return;
        }

        CheckReset();
        var id = ad?.GetRewardedVideo(identifier)?.identifier ?? string.Empty;
        var cap = GetCapCount(id);
        var counter = GetAdShowCounter(id);
        if (counter >= cap)
        {
            // No callback: the caller hears nothing of a capped request.
            Log("Can't show rewarded " + id + " cuz cap " + Text(cap));
            return;
        }

        Log("Showing rewardedVideo " + id + " with counter " + Text(counter) + " ... cap: " + Text(cap));
        ad?.ShowRewardedVideo(onRewardVideoWatched, identifier, false, string.Empty, null);
    }

    public override bool IsInterstitialLoaded(string identifier)
    {
        CheckReset();
        var cap = GetCapCount(identifier);
        if (GetAdShowCounter(identifier) < cap)
        {
            return ad?.IsInterstitialLoaded(identifier) ?? false;
        }

        Log("Inter " + identifier + " not loaded cuz cap " + Text(cap));
        return false;
    }

    public override bool RewardedVideoLoaded(string name)
    {
        CheckReset();
        var unit = ad?.GetRewardedVideo(name);
        if (unit is null)
        {
            Log("CANT FOUND UNIT " + name);
            return false;
        }

        var id = unit.identifier;
        var cap = GetCapCount(id);
        if (GetAdShowCounter(id) < cap)
        {
            var loaded = ad?.RewardedVideoLoaded(name) ?? false;
            Log("Rewarded is " + (loaded ? "True" : "False"));
            return loaded;
        }

        Log("Rewarded " + id + " not loaded cuz cap " + Text(cap));
        return false;
    }

    public override bool IsRewardedVideoReady(string identifier) => RewardedVideoLoaded(identifier);

    /// <summary>Resets every counter when the last reset was on another UTC date; a fresh install starts counting today.</summary>
    public void CheckReset()
    {
        if (!TryReadLastReset(out var last))
        {
            last = UtcNow;
            LastReset = last;
        }

        var now = UtcNow;
        // The day of the year, with its year when the years differ: "2 != 2" would hide what was compared.
        Log(last.Year == now.Year
            ? Text(last.DayOfYear) + " != " + Text(now.DayOfYear)
            : OrdinalDate(last) + " != " + OrdinalDate(now));

        // The date, not only the day of the year: a player back exactly a year later starts afresh too.
        if (last.Date != now.Date)
        {
            Wipe();
        }
    }

    public void Wipe()
    {
        Log("Wipe");
        var keys = KeysCache();
        foreach (var key in keys)
        {
            PlayerPrefsManagerCached.DeleteKey(key);
        }

        keys.Clear();
        PlayerPrefsManager.DeleteKey(KEY_KEYSCACHELIST);
        LastReset = UtcNow;
        PlayerPrefsManager.Save();
    }

    protected override void Start()
    {
        CheckReset();
        if (_isSubscribed)
        {
            return;
        }

        // Every event, whatever its unit: the counters are per unit id.
        _isSubscribed = true;
        MaxSdkEvents.OnBannerLoaded += OnBannerLoaded;
        MaxSdkEvents.OnInterstitialDisplayed += OnInterShowed;
        MaxSdkEvents.OnRewardedDisplayed += OnRewardedShowed;
    }

    protected override void Update()
    {
        timer += World.Time.DeltaTime;
        if (timer > TIME_CHECK_RESET)
        {
            timer = 0f;
            CheckReset();
        }

        // The developer's reset: the next check finds yesterday's date and wipes.
        if (World.Input.GetKeyUp(Key.Space))
        {
            LastReset = UtcNow.AddDays(-1);
        }
    }

    private void OnBannerLoaded(string id)
    {
        var n = IncrementShowCounter(id);
        var cap = GetCapCount(id);
        Log("Banner " + id + " showed " + Text(n) + " times! Cap: " + Text(cap));
        if (cap < n)
        {
            Log("Hide banner " + id + " due to its cap! " + Text(cap));
            ad?.HideBanner();
        }
    }

    private void OnInterShowed(string id)
    {
        var n = IncrementShowCounter(id);
        Log("Inter " + id + " showed " + Text(n) + " times! Cap: " + Text(GetCapCount(id)));
    }

    private void OnRewardedShowed(string id)
    {
        var n = IncrementShowCounter(id);
        Log("Rewarded " + id + " showed " + Text(n) + " times! Cap: " + Text(GetCapCount(id)));
    }

    private void AddKeyCache(string key)
    {
        var keys = KeysCache();
        if (keys.Contains(key))
        {
            return;
        }

        keys.Add(key);

        // Every entry followed by a comma, trailing commas removed: the first entry is the empty
        // one an absent list splits into, so the stored text begins with a comma.
        PlayerPrefsManager.SetString(KEY_KEYSCACHELIST, string.Concat(keys.Select(k => k + ",")).TrimEnd(','));
        PlayerPrefsManager.Save();
    }

    private List<string> KeysCache() =>
        _keysCache ??= [.. PlayerPrefsManager.GetString(KEY_KEYSCACHELIST, string.Empty).Split(',')];

    /// <summary>The stored reset time; false when none is stored or it cannot be read (logged once).</summary>
    private bool TryReadLastReset(out DateTime value)
    {
        value = default;
        if (!PlayerPrefsManager.HasKey(KEY_LAST_RESET + "_dt"))
        {
            return false;
        }

        try
        {
            value = PlayerPrefsManager.GetDateTime(KEY_LAST_RESET, default);
            return true;
        }
        catch (Exception e) when (e is FormatException or OverflowException or ArgumentOutOfRangeException)
        {
            if (!_isDamagedResetLogged)
            {
                _isDamagedResetLogged = true;
                Engine.Logging.Log.Warning("###ADSCOUNTER the stored reset time \"" + KEY_LAST_RESET + "\" cannot be read; counting starts afresh today");
            }

            return false;
        }
    }

    private static bool IsManagerInitialized() => AdNetworksManager.instance?.IsInitialized ?? false;

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static string OrdinalDate(DateTime date) => Text(date.Year) + "-" + date.DayOfYear.ToString("000", CultureInfo.InvariantCulture);
}
