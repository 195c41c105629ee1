using Contrail.Ads;
using Contrail.Ads.Intervals;
using Contrail.Ads.Sdk;
using Contrail.Ads.Units;
using Contrail.Engine.Core;
using Contrail.Engine.Logging;
using Contrail.Platform;

namespace Contrail.Tests.Ads.Support;

/// <summary>
/// A fresh world with the ads framework's outside services replaced by fakes: the mediation
/// network, reachability, analytics, remote values and the UTC clock (which <see cref="Step"/>
/// moves by the real time of each frame), and a preference store of its own, composed as the
/// program composes its worlds. Its services end with its world.
/// </summary>
internal sealed class AdsWorld : IDisposable
{
    private readonly TestWorld _composed;

    public AdsWorld()
    {
        _composed = TestWorld.Create(overrides: o => o with
        {
            AdNetwork = Sdk,
            Reachability = Network,
            Analytics = Analytics,
            Clock = Clock,
        });
        RemoteValues.Source = Remote;

        // What the tests do is captured, not the start-up's own lines.
        Logs = new LogCapture();
    }

    public World World => _composed.World;

    public FakeMaxSdk Sdk { get; } = new();

    public FakeReachability Network { get; } = new();

    public RecordingAnalytics Analytics { get; } = new();

    public FakeRemoteValues Remote { get; } = new();

    public ManualTimeProvider Clock { get; } = new();

    public LogCapture Logs { get; }

    public static AdsSettings Settings(
        string banner = "B",
        string interstitial = "I",
        string rewarded = "R",
        IntervalsSetting? intervals = null,
        MaxAdsInterstitialAdUnit[]? customInterstitials = null,
        MaxAdsRewardedAdUnit[]? customRewardeds = null,
        MaxAdsBannerUnit[]? customBanners = null)
    {
        var inter = new MaxAdsInterstitialAdUnit
        {
            name = "default",
            identifier = interstitial,
            intervals = new IntervalsSettings { intervals = intervals ?? new IntervalsSetting { delayBetweenAds = 0f } },
        };
        return new AdsSettings(
            new AdUnitsBanners(new MaxAdsBannerUnit { name = "default", identifier = banner }, customBanners ?? []),
            new AdUnitsInterstitials(inter, customInterstitials ?? []),
            new AdUnitsRewardeds(new MaxAdsRewardedAdUnit { name = "default", identifier = rewarded }, customRewardeds ?? []));
    }

    /// <summary>A manager configured before its creation step runs.</summary>
    public AdNetworksManager CreateManager(AdsSettings? settings, Action<AdNetworksManager>? configure = null)
    {
        var go = new GameObject("AdNetworksManager");
        go.SetActive(false);
        var manager = go.AddComponent<AdNetworksManager>();
        manager.settingsDefault = settings;
        configure?.Invoke(manager);
        go.SetActive(true);
        return manager;
    }

    /// <summary>A manager whose units are up (the network reported initialized before it was made).</summary>
    public AdNetworksManager BringUp(AdsSettings? settings = null, Action<AdNetworksManager>? configure = null)
    {
        Sdk.IsInitialized = true;
        var manager = CreateManager(settings ?? Settings(), configure);
        Step(0.2f);
        Assert.True(manager.IsInitialized);
        return manager;
    }

    /// <summary>Runs the world for <paramref name="seconds"/> in frames of <paramref name="frame"/>, moving the UTC clock too.</summary>
    public void Step(float seconds, float frame = 0.02f)
    {
        var steps = (int)Math.Round(seconds / frame);
        for (var i = 0; i < Math.Max(1, steps); i++)
        {
            Frame(frame);
        }
    }

    public void Frame(float dt = 0.02f)
    {
        Clock.Advance(dt);
        World.Step(dt);
    }

    public bool Logged(string line) => Logs.Lines.Contains(line);

    public bool LoggedAds(string line) => Logs.Lines.Contains("### [ADS]: " + line);

    public int CountAds(string line) => Logs.Count("### [ADS]: " + line);

    public void Dispose()
    {
        Logs.Dispose();
        _composed.Dispose();
    }
}
