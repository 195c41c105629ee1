using System.Globalization;
using Contrail.Engine.Core;
using Contrail.Platform;

namespace Contrail.Ads.Intervals;

/// <summary>
/// The process-wide clock of ad times, in UTC: when the ads clock started (the app's start) and
/// when the last full-screen ad closed. The clock starts on the first read of any of its values.
/// </summary>
public static class AdsIntervals
{
    public const string FIRST_LAUNCH_DATE_KEY = "FIRST_LAUNCH_DATE";

    private static DateTime _initTime;
    private static DateTime _lashShowTime;

    static AdsIntervals()
    {
        WorldStatics.Register(static () =>
        {
            isInitied = false;
            _initTime = default;
            _lashShowTime = default;
        });
    }

    /// <summary>
    /// The source of "now": the current world's wall clock (<see cref="WallClock"/>). Setting it
    /// registers the clock in the current world, so every wall-clock reader sees the same time.
    /// </summary>
    public static TimeProvider timeProvider
    {
        get => WallClock.Current;
        set => CurrentServices.Install(value);
    }

    public static bool isInitied { get; private set; }

    /// <summary>Now, in UTC, from <see cref="timeProvider"/>.</summary>
    public static DateTime UtcNow => timeProvider.GetUtcNow().UtcDateTime;

    public static DateTime lastTimeShow
    {
        get
        {
            EnsureStarted();
            return _lashShowTime;
        }
    }

    public static double secondsAfterLastAds
    {
        get
        {
            EnsureStarted();
            return (UtcNow - _lashShowTime).TotalSeconds;
        }
    }

    public static double secondsAfterInit
    {
        get
        {
            EnsureStarted();
            return (UtcNow - _initTime).TotalSeconds;
        }
    }

    /// <summary>
    /// The stored first-launch date, or the clock's start, stored now, when there is none. The
    /// text is the round-trip form, so a stored date reads back unchanged whatever the culture.
    /// </summary>
    public static DateTime firstLauncDate
    {
        get
        {
            EnsureStarted();
            if (PlayerPrefs.HasKey(FIRST_LAUNCH_DATE_KEY))
            {
                var text = PlayerPrefs.GetString(FIRST_LAUNCH_DATE_KEY);
                return DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.RoundtripKind, out var date)
                    ? date
                    : DateTime.MinValue;
            }

            PlayerPrefs.SetString(FIRST_LAUNCH_DATE_KEY, _initTime.ToString("o", CultureInfo.CurrentCulture));
            return _initTime;
        }
    }

    public static double secondsAfterFirstLaunch => (UtcNow - firstLauncDate).TotalSeconds;

    /// <summary>
    /// A full-screen ad has just closed. The clock is started first, so a close that comes
    /// before any interval was asked (a rewarded video early in the run) is not forgotten.
    /// </summary>
    public static void OnAdsWatch()
    {
        EnsureStarted();
        _lashShowTime = UtcNow;
    }

    private static void EnsureStarted()
    {
        if (isInitied)
        {
            return;
        }

        // The app's start: now minus the game time that has passed since the world began.
        var elapsed = World.CurrentOrNull?.Time.TimeAsDouble ?? 0d;
        _initTime = UtcNow - TimeSpan.FromSeconds(elapsed);
        _lashShowTime = _initTime;
        isInitied = true;
    }
}
