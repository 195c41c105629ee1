using System.Globalization;
using Contrail.Ads.Sdk;
using Contrail.Engine.Core;
using Contrail.Engine.Logging;

namespace Contrail.Platform.Local.Ads;

/// <summary>
/// A stand-in for the ad mediation network. It serves banners, interstitials and rewarded videos
/// as its settings say (fill rate, latency, display failures, refresh, reward, revenue, seed) and
/// keeps the order the framework relies on: a successful display is always followed by hidden,
/// a failed one raises failed-to-display instead, and an earned reward comes before hidden.
/// Events are raised on the main thread from the frame after the request at the earliest. All
/// timers run on real time, so ads count down while the game is paused; on the desktop the ads
/// show on a canvas above everything else, and without a window everything runs the same way
/// unseen.
/// </summary>
public sealed class SimulatedMaxSdk : IMaxSdk
{
    public const int ERROR_NO_FILL = 204;
    public const int ERROR_NOT_INITIALIZED = -1000;
    public const int ERROR_AD_NOT_READY = -1001;
    public const int ERROR_DISPLAY_FAILED = -1002;
    public const int ERROR_ALREADY_SHOWING = -1003;

    private const string LOG_PREFIX = "[AdNetworkSim] ";

    private static readonly string[] NetworkNames = ["ContrailSim Exchange", "SimBidder", "Demo Network"];

    private readonly Random _random;
    private readonly Dictionary<(SimulatedAdFormat, string), SimulatedAdUnit> _units = [];
    private readonly List<SimulatedAdUnit> _unitOrder = [];
    private readonly List<Scheduled> _pending = [];
    private long _sequence;
    private InitState _initState;
    private SimulatedAdsDriver? _driver;
    private SimulatedFullScreenShow? _fullScreen;

    public SimulatedMaxSdk(AdsSimulationSettings? settings = null)
    {
        Settings = settings ?? new AdsSimulationSettings();
        var errors = Settings.Validate();
        if (errors.Count > 0)
        {
            throw new ArgumentException(string.Join(Environment.NewLine, errors), nameof(settings));
        }

        _random = Settings.Seed is { } seed ? new Random(seed) : new Random();
    }

    private enum InitState
    {
        NotStarted,
        Initializing,
        Initialized,
    }

    public AdsSimulationSettings Settings { get; }

    public bool IsInitialized => _initState == InitState.Initialized;

    public bool? HasUserConsent { get; private set; }

    /// <summary>Every unit the network has been asked about, in the order it first heard of them.</summary>
    public IReadOnlyList<SimulatedAdUnit> Units => _unitOrder;

    /// <summary>The full-screen ad on screen, if any.</summary>
    public SimulatedAdUnit? ShowingFullScreen => _fullScreen?.Unit;

    public bool IsDebuggerOpen => _driver.IsAlive() && _driver!.Debugger is { IsOpen: true };

    internal FullScreenAdView? FullScreenView => _fullScreen?.View;

    internal MediationDebuggerView? DebuggerView => _driver.IsAlive() ? _driver!.Debugger : null;

    internal BannerStripView? BannerView(string identifier)
    {
        var unit = FindUnit(SimulatedAdFormat.Banner, identifier);
        return unit is not null && _driver.IsAlive() && _driver!.TryGetBanner(unit, out var view) ? view : null;
    }

    private double Now => World.Current.Time.RealtimeAsDouble;

    private int Frame => World.Current.Time.FrameCount;

    public void InitializeSdk()
    {
        EnsureDriver();
        if (_initState != InitState.NotStarted)
        {
            Write("initialize asked again; ignored");
            return;
        }

        _initState = InitState.Initializing;
        if (!Settings.Initializes)
        {
            Write("initializing; set never to finish");
            return;
        }

        Write("initializing");
        Schedule(Settings.InitializationDelaySeconds, () =>
        {
            _initState = InitState.Initialized;
            var configuration = new SdkConfiguration(Settings.ConsentDialogState);
            Write("initialized, consent dialog " + configuration.ConsentDialogState);
            MaxSdkEvents.RaiseSdkInitialized(configuration);
        });
    }

    public void SetHasUserConsent(bool hasUserConsent)
    {
        HasUserConsent = hasUserConsent;
        Write("user consent " + hasUserConsent);
    }

    public void ShowMediationDebugger()
    {
        EnsureDriver();
        _driver!.ShowDebugger();
    }

    public void CreateBanner(string adUnitIdentifier, BannerPosition position)
    {
        EnsureDriver();
        var unit = Unit(SimulatedAdFormat.Banner, adUnitIdentifier);
        unit.Generation++;
        unit.BannerCreated = true;
        unit.BannerPosition = position;
        unit.IsReady = false;
        unit.NextRefreshAt = double.PositiveInfinity;
        _driver!.Banner(unit).Place(position);
        Write("banner created " + adUnitIdentifier + " at " + position);
        LoadBanner(unit);
    }

    public void SetBannerWidth(string adUnitIdentifier, float width) =>
        Unit(SimulatedAdFormat.Banner, adUnitIdentifier).BannerWidth = width;

    public void SetBannerPlacement(string adUnitIdentifier, string placement) =>
        Unit(SimulatedAdFormat.Banner, adUnitIdentifier).Placement = placement ?? string.Empty;

    public void ShowBanner(string adUnitIdentifier)
    {
        EnsureDriver();
        var unit = Unit(SimulatedAdFormat.Banner, adUnitIdentifier);
        if (!unit.BannerCreated)
        {
            Write("show banner " + adUnitIdentifier + " ignored: no banner view");
            return;
        }

        var wasVisible = unit.BannerVisible;
        unit.BannerVisible = true;
        _driver!.Banner(unit).Refresh(unit);
        if (!wasVisible && unit.IsReady)
        {
            BannerImpression(unit);
        }
    }

    public void HideBanner(string adUnitIdentifier)
    {
        var unit = Unit(SimulatedAdFormat.Banner, adUnitIdentifier);
        unit.BannerVisible = false;
        if (_driver.IsAlive())
        {
            _driver!.Banner(unit).Refresh(unit);
        }
    }

    public void DestroyBanner(string adUnitIdentifier)
    {
        var unit = Unit(SimulatedAdFormat.Banner, adUnitIdentifier);
        unit.Generation++;
        unit.BannerCreated = false;
        unit.BannerVisible = false;
        unit.IsReady = false;
        unit.IsLoading = false;
        unit.NextRefreshAt = double.PositiveInfinity;
        if (_driver.IsAlive())
        {
            _driver!.RemoveBanner(unit);
        }
    }

    public void LoadInterstitial(string adUnitIdentifier) => LoadFullScreen(SimulatedAdFormat.Interstitial, adUnitIdentifier);

    public void LoadRewardedAd(string adUnitIdentifier) => LoadFullScreen(SimulatedAdFormat.Rewarded, adUnitIdentifier);

    public void ShowInterstitial(string adUnitIdentifier, string placement, string? customData) =>
        ShowFullScreen(SimulatedAdFormat.Interstitial, adUnitIdentifier, placement);

    public void ShowRewardedAd(string adUnitIdentifier, string placement, string? customData) =>
        ShowFullScreen(SimulatedAdFormat.Rewarded, adUnitIdentifier, placement);

    /// <summary>The player closed the full-screen ad (its close button, or a test).</summary>
    public void CloseFullScreenAd()
    {
        var show = _fullScreen;
        if (show is null || show.Closed)
        {
            return;
        }

        show.Closed = true;
        if (!show.DisplayedRaised)
        {
            RaiseDisplayed(show);
        }

        if (show.IsRewarded && !show.RewardDone)
        {
            Write("rewarded " + show.Unit.Identifier + " closed early: no reward");
        }

        _fullScreen = null;
        show.Unit.IsShowing = false;
        show.View?.Remove();
        Write(FormatName(show.Unit.Format) + " hidden " + show.Unit.Identifier);
        if (show.IsRewarded)
        {
            MaxSdkEvents.RaiseRewardedHidden(show.Unit.Identifier);
        }
        else
        {
            MaxSdkEvents.RaiseInterstitialHidden(show.Unit.Identifier);
        }
    }

    /// <summary>The player clicked the ad on screen.</summary>
    public void ClickFullScreenAd()
    {
        var show = _fullScreen;
        if (show is null || show.Closed || !show.DisplayedRaised)
        {
            return;
        }

        show.Unit.Clicks++;
        Write(FormatName(show.Unit.Format) + " clicked " + show.Unit.Identifier);
        if (show.IsRewarded)
        {
            MaxSdkEvents.RaiseRewardedClicked(show.Unit.Identifier);
        }
        else
        {
            MaxSdkEvents.RaiseInterstitialClicked(show.Unit.Identifier);
        }
    }

    /// <summary>The player clicked a banner.</summary>
    public void ClickBanner(string adUnitIdentifier)
    {
        var unit = Unit(SimulatedAdFormat.Banner, adUnitIdentifier);
        if (!unit.BannerVisible || !unit.IsReady)
        {
            return;
        }

        unit.Clicks++;
        Write("banner clicked " + adUnitIdentifier);
        MaxSdkEvents.RaiseBannerClicked(adUnitIdentifier);
    }

    public SimulatedAdUnit? FindUnit(SimulatedAdFormat format, string identifier) =>
        _units.GetValueOrDefault((format, identifier ?? string.Empty));

    /// <summary>One frame of the network: due answers, the full-screen ad's deadlines, banner refreshes.</summary>
    internal void Tick()
    {
        var now = Now;
        var frame = Frame;
        if (_pending.Count > 0)
        {
            var due = _pending
                .Where(p => p.Due <= now && p.Frame < frame)
                .OrderBy(p => p.Due)
                .ThenBy(p => p.Sequence)
                .ToList();
            foreach (var item in due)
            {
                _pending.Remove(item);
                item.Action();
            }
        }

        TickFullScreen(now);
        foreach (var unit in _unitOrder)
        {
            if (unit.Format == SimulatedAdFormat.Banner && unit.BannerCreated && !unit.IsLoading && now >= unit.NextRefreshAt)
            {
                unit.NextRefreshAt = double.PositiveInfinity;
                LoadBanner(unit);
            }
        }

        if (_driver.IsAlive())
        {
            _driver!.Debugger?.Refresh(_unitOrder);
        }
    }

    private void TickFullScreen(double now)
    {
        var show = _fullScreen;
        if (show is null)
        {
            return;
        }

        if (show.IsRewarded && !show.RewardDone && now >= show.RewardAt)
        {
            show.RewardDone = true;
            if (Settings.RewardEarned)
            {
                show.Unit.Rewards++;
                Write("rewarded " + show.Unit.Identifier + " reward received");
                MaxSdkEvents.RaiseRewardedRewardReceived(show.Unit.Identifier, new AdReward("reward", 1));
            }
            else
            {
                Write("rewarded " + show.Unit.Identifier + " watched; no reward by the settings");
            }
        }

        if (_fullScreen is null)
        {
            return;
        }

        show.View?.Update(show, now);
        if (now >= show.AutoCloseAt)
        {
            CloseFullScreenAd();
        }
    }

    private void LoadFullScreen(SimulatedAdFormat format, string adUnitIdentifier)
    {
        EnsureDriver();
        var unit = Unit(format, adUnitIdentifier);
        if (unit.IsLoading)
        {
            // A second request while one is in flight gets the same answer.
            return;
        }

        unit.IsLoading = true;
        var settings = FormatSettings(format);
        Schedule(settings.LoadLatencySeconds, () =>
        {
            unit.IsLoading = false;
            if (!IsInitialized)
            {
                unit.LoadFailures++;
                RaiseLoadFailed(unit, ERROR_NOT_INITIALIZED);
                return;
            }

            if (unit.IsReady || _random.NextDouble() < settings.FillRate)
            {
                unit.IsReady = true;
                unit.Loads++;
                Write(FormatName(format) + " loaded " + unit.Identifier);
                if (format == SimulatedAdFormat.Rewarded)
                {
                    MaxSdkEvents.RaiseRewardedLoaded(unit.Identifier);
                }
                else
                {
                    MaxSdkEvents.RaiseInterstitialLoaded(unit.Identifier);
                }
            }
            else
            {
                unit.LoadFailures++;
                RaiseLoadFailed(unit, ERROR_NO_FILL);
            }
        });
    }

    private void ShowFullScreen(SimulatedAdFormat format, string adUnitIdentifier, string placement)
    {
        EnsureDriver();
        var unit = Unit(format, adUnitIdentifier);
        var error = 0;
        if (_fullScreen is not null)
        {
            error = ERROR_ALREADY_SHOWING;
        }
        else if (!IsInitialized)
        {
            error = ERROR_NOT_INITIALIZED;
        }
        else if (!unit.IsReady)
        {
            error = ERROR_AD_NOT_READY;
        }
        else
        {
            unit.IsReady = false;
            if (_random.NextDouble() < FormatSettings(format).DisplayFailureRate)
            {
                error = ERROR_DISPLAY_FAILED;
            }
        }

        if (error != 0)
        {
            unit.DisplayFailures++;
            Schedule(0, () =>
            {
                Write(FormatName(format) + " failed to display " + unit.Identifier + " (" + error.ToString(CultureInfo.InvariantCulture) + ")");
                if (format == SimulatedAdFormat.Rewarded)
                {
                    MaxSdkEvents.RaiseRewardedDisplayFailed(unit.Identifier, error);
                }
                else
                {
                    MaxSdkEvents.RaiseInterstitialDisplayFailed(unit.Identifier, error);
                }
            });
            return;
        }

        var now = Now;
        var autoClose = Settings.AutoCloseSeconds > 0 ? now + Settings.AutoCloseSeconds : double.PositiveInfinity;
        var show = format == SimulatedAdFormat.Rewarded
            ? new SimulatedFullScreenShow(unit, placement ?? string.Empty, now)
            {
                CloseAllowedAt = now,
                RewardAt = now + Settings.RewardedDurationSeconds,
                AutoCloseAt = autoClose,
            }
            : new SimulatedFullScreenShow(unit, placement ?? string.Empty, now)
            {
                CloseAllowedAt = now + Settings.InterstitialCloseDelaySeconds,
                AutoCloseAt = autoClose,
            };
        unit.IsShowing = true;
        unit.Placement = show.Placement;
        _fullScreen = show;
        show.View = _driver!.ShowFullScreen(this, show);
        Write(FormatName(format) + " showing " + unit.Identifier + " at placement \"" + show.Placement + "\"");
        Schedule(0, () =>
        {
            if (!show.DisplayedRaised)
            {
                RaiseDisplayed(show);
            }
        });
    }

    private void RaiseDisplayed(SimulatedFullScreenShow show)
    {
        show.DisplayedRaised = true;
        var unit = show.Unit;
        unit.Displays++;
        Write(FormatName(unit.Format) + " displayed " + unit.Identifier);
        var info = Revenue(unit, show.Placement);
        if (unit.Format == SimulatedAdFormat.Rewarded)
        {
            MaxSdkEvents.RaiseRewardedDisplayed(unit.Identifier);
            MaxSdkEvents.RaiseRewardedRevenuePaid(unit.Identifier, info);
        }
        else
        {
            MaxSdkEvents.RaiseInterstitialDisplayed(unit.Identifier);
            MaxSdkEvents.RaiseInterstitialRevenuePaid(unit.Identifier, info);
        }
    }

    private void LoadBanner(SimulatedAdUnit unit)
    {
        var generation = unit.Generation;
        var settings = Settings.Banner;
        unit.IsLoading = true;
        Schedule(settings.LoadLatencySeconds, () =>
        {
            if (unit.Generation != generation || !unit.BannerCreated)
            {
                return;
            }

            unit.IsLoading = false;
            unit.NextRefreshAt = Now + Settings.BannerRefreshSeconds;
            if (!IsInitialized || _random.NextDouble() >= settings.FillRate)
            {
                unit.LoadFailures++;
                RaiseLoadFailed(unit, IsInitialized ? ERROR_NO_FILL : ERROR_NOT_INITIALIZED);
                return;
            }

            unit.IsReady = true;
            unit.Loads++;
            unit.Creative++;
            if (_driver.IsAlive())
            {
                _driver!.Banner(unit).Refresh(unit);
            }

            Write("banner loaded " + unit.Identifier);
            MaxSdkEvents.RaiseBannerLoaded(unit.Identifier);
            if (unit.BannerVisible)
            {
                BannerImpression(unit);
            }
        });
    }

    private void BannerImpression(SimulatedAdUnit unit) =>
        MaxSdkEvents.RaiseBannerRevenuePaid(unit.Identifier, Revenue(unit, unit.Placement));

    private void RaiseLoadFailed(SimulatedAdUnit unit, int code)
    {
        Write(FormatName(unit.Format) + " load failed " + unit.Identifier + " (" + code.ToString(CultureInfo.InvariantCulture) + ")");
        switch (unit.Format)
        {
            case SimulatedAdFormat.Banner:
                MaxSdkEvents.RaiseBannerLoadFailed(unit.Identifier, code);
                break;
            case SimulatedAdFormat.Interstitial:
                MaxSdkEvents.RaiseInterstitialLoadFailed(unit.Identifier, code);
                break;
            default:
                MaxSdkEvents.RaiseRewardedLoadFailed(unit.Identifier, code);
                break;
        }
    }

    // A plausible paid impression: the configured average, up to a fifth either way.
    private AdInfo Revenue(SimulatedAdUnit unit, string placement)
    {
        var average = FormatSettings(unit.Format).RevenuePerImpression;
        var revenue = Math.Round(average * (0.8 + (0.4 * _random.NextDouble())), 8);
        unit.Revenue += revenue;
        var network = NetworkNames[_random.Next(NetworkNames.Length)];
        var creative = "sim-" + FormatName(unit.Format) + "-" + _random.Next(100000, 999999).ToString(CultureInfo.InvariantCulture);
        var format = unit.Format switch
        {
            SimulatedAdFormat.Banner => "BANNER",
            SimulatedAdFormat.Interstitial => "INTER",
            _ => "REWARDED",
        };
        return new AdInfo(network, unit.Identifier, format, revenue, "estimated", network + " " + format.ToLowerInvariant(), placement, creative);
    }

    private AdFormatSimulationSettings FormatSettings(SimulatedAdFormat format) => format switch
    {
        SimulatedAdFormat.Banner => Settings.Banner,
        SimulatedAdFormat.Interstitial => Settings.Interstitial,
        _ => Settings.Rewarded,
    };

    private SimulatedAdUnit Unit(SimulatedAdFormat format, string? identifier)
    {
        var id = identifier ?? string.Empty;
        if (!_units.TryGetValue((format, id), out var unit))
        {
            unit = new SimulatedAdUnit(format, id);
            _units.Add((format, id), unit);
            _unitOrder.Add(unit);
        }

        return unit;
    }

    private void Schedule(double delaySeconds, Action action)
    {
        EnsureDriver();
        _pending.Add(new Scheduled(Now + Math.Max(0, delaySeconds), Frame, _sequence++, action));
    }

    // The driver belongs to a world; a network used in a later world makes a new one there.
    private void EnsureDriver()
    {
        if (_driver.IsAlive())
        {
            return;
        }

        var host = new GameObject(MaxSdkEvents.CallbacksObjectName);
        host.KeepAcrossSceneLoads();
        _driver = SimulatedAdsDriver.Create(host, this);
        _fullScreen = null;
    }

    private static string FormatName(SimulatedAdFormat format) => format switch
    {
        SimulatedAdFormat.Banner => "banner",
        SimulatedAdFormat.Interstitial => "interstitial",
        _ => "rewarded",
    };

    private static void Write(string message) => Log.Info(LOG_PREFIX + message);

    private sealed record Scheduled(double Due, int Frame, long Sequence, Action Action);
}
