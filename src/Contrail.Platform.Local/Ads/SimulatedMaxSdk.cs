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
public sealed partial class SimulatedMaxSdk : IMaxSdk
{
    public const int ERROR_NO_FILL = 204;
    public const int ERROR_NOT_INITIALIZED = -1000;
    public const int ERROR_AD_NOT_READY = -1001;
    public const int ERROR_DISPLAY_FAILED = -1002;
    public const int ERROR_ALREADY_SHOWING = -1003;

    private const string LOG_PREFIX = "[AdNetworkSim] ";

    private readonly Random _random;
    private readonly Dictionary<(SimulatedAdFormat, string), SimulatedAdUnit> _units = [];
    private readonly List<SimulatedAdUnit> _unitOrder = [];
    private InitState _initState;
    private SimulatedAdsDriver? _driver;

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

    public SimulatedAdUnit? FindUnit(SimulatedAdFormat format, string identifier) =>
        _units.GetValueOrDefault((format, identifier ?? string.Empty));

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
}
