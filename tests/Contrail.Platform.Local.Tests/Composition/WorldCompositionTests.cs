/*
 * Checks that TestWorld.Create points static entry points such as PlayerPrefs, MaxSdk,
 * AdsIntervals and WallClock at the services of the world it makes, and that a later world takes
 * nothing over from an earlier one. The tests act mostly through those static members, so the
 * order in which worlds are made and disposed is part of what they check. Settings reach the
 * composition as string pairs, typed replacements through the overrides function, and the clock's
 * first moment through the start argument. Two small fakes at the end replace analytics and
 * reachability.
 */
using Contrail.Ads;
using Contrail.Ads.Intervals;
using Contrail.Ads.Sdk;
using Contrail.Engine.Core;
using Contrail.Foundation.Preferences;
using Contrail.Game.Spawning;
using Contrail.Platform;
using Contrail.Platform.Local.Ads;
using Contrail.Platform.Local.Composition;
using Microsoft.Extensions.Time.Testing;

namespace Contrail.Platform.Local.Tests.Composition;

public class WorldCompositionTests
{
    [Fact]
    public void A_second_world_sees_none_of_the_first_worlds_store_clock_ad_network_analytics_or_random_source()
    {
        var firstAnalytics = new RecordingAnalytics();
        var firstSdk = new SimulatedMaxSdk();
        // The block ends the first world before the second is made; the preference, the event and
        // the 2030 clock are the traces looked for afterwards.
        using (var first = TestWorld.Create(
            overrides: o => o with { AdNetwork = firstSdk, Analytics = firstAnalytics, Seed = 1 },
            start: new DateTimeOffset(2030, 1, 1, 0, 0, 0, TimeSpan.Zero)))
        {
            PlayerPrefs.SetInt("coins", 50);
            AnalyticsService.Current.LogEvent("first", []);
            Assert.Same(firstSdk, MaxSdk.Current);
            Assert.Equal(2030, AdsIntervals.UtcNow.Year);
        }

        var secondAnalytics = new RecordingAnalytics();
        // No ad network or start is given, so this world must get a simulated network of its own
        // and a clock at TestWorld.DefaultStart.
        using var second = TestWorld.Create(overrides: o => o with { Analytics = secondAnalytics, Seed = 2 });
        PlayerPrefs.SetInt("lives", 3);
        AnalyticsService.Current.LogEvent("second", []);

        Assert.False(PlayerPrefs.HasKey("coins"));
        Assert.Same(second.Services.Get<IPreferenceStore>(), PlayerPrefs.Store);
        Assert.Same(second.Clock, AdsIntervals.timeProvider);
        Assert.Same(second.Clock, WallClock.Current);
        Assert.Equal(TestWorld.DefaultStart.UtcDateTime, AdsIntervals.UtcNow);
        Assert.NotSame(firstSdk, MaxSdk.Current);
        Assert.IsType<SimulatedMaxSdk>(MaxSdk.Current);
        // Whole-list equality fails if an event is missing, doubled or sent to the other world's
        // recorder.
        Assert.Equal(["first"], firstAnalytics.Names);
        Assert.Equal(["second"], secondAnalytics.Names);

        // The second world draws its own seed's sequence (seed 2: 771, 404), not the rest of the first's.
        Assert.Equal(771, GameRandom.Range(1000));
        Assert.Equal(404, GameRandom.Range(1000));
    }

    [Fact]
    public void A_bare_world_after_a_composed_one_answers_every_entry_points_default()
    {
        using (TestWorld.Create(overrides: o => o with { Reachability = new Unreachable() }))
        {
            PlayerPrefs.SetString("name", "ace");
            // These two answers are the reverse of what a bare world gives, so a service that
            // outlives the block shows up below.
            Assert.True(MaxSdk.IsInstalled);
            Assert.False(NetworkReachability.IsReachable);
        }

        var world = new World();

        Assert.Empty(world.Services.Types);
        Assert.False(MaxSdk.IsInstalled);
        Assert.True(NetworkReachability.IsReachable);
        Assert.False(PlayerPrefs.HasKey("name"));
        Assert.Same(TimeProvider.System, WallClock.Current);
        // Compared by type name, so renaming either default class breaks the test at run time, not
        // at compile time.
        Assert.Equal("AvailableServiceBootstrap", ServiceBootstrap.Current.GetType().Name);
        Assert.Equal("LoggedNativeDialogs", NativeDialogs.Plugin.GetType().Name);
        Assert.Equal(new AdUnitIdentifiers(), AdsSettingsDefaults.identifiers);
    }

    [Fact]
    public void Every_outside_service_is_registered_once_from_the_settings()
    {
        using var world = TestWorld.Create(new Dictionary<string, string?>
        {
            ["Ads:Units:Banner"] = "banner-1",
            ["Ads:Simulation:Interstitial:FillRate"] = "0.25",
        });

        Assert.Equal("banner-1", AdsSettingsDefaults.identifiers.Banner);
        Assert.Equal(0.25, Assert.IsType<SimulatedMaxSdk>(MaxSdk.Current).Settings.Interstitial.FillRate);
        foreach (var type in new[]
        {
            typeof(TimeProvider), typeof(Random), typeof(IHttpService), typeof(INetworkReachability), typeof(IPreferenceStore),
            typeof(IMaxSdk), typeof(AdUnitIdentifiers), typeof(INativeDialogPlugin), typeof(IServiceBootstrap),
            typeof(IRemoteConfigService), typeof(IAnalyticsService), typeof(INetworkInterfaces), typeof(IAdvertisingIdPlugin),
            typeof(IAppServices), typeof(IUrlOpener), typeof(IMakerServers), typeof(ConsentContact),
        })
        {
            Assert.Contains(type, world.Services.Types);
        }
    }

    /// <summary>
    /// The third value is what the message must name: the full key when a readable value breaks a
    /// rule, or an enclosing section when the text cannot be converted ("soon") or the key is not a
    /// known one ("FillRat").
    /// </summary>
    [Theory]
    [InlineData("Ads:Simulation:Interstitial:FillRate", "2", "Ads:Simulation:Interstitial:FillRate")]
    [InlineData("RemoteConfig:Source", "http://config.example/remote.json", "RemoteConfig:Source")]
    [InlineData("RemoteConfig:TimeoutSeconds", "soon", "RemoteConfig")]
    [InlineData("Endpoints:VpnCheck", "http://vpn.example/c/s", "Endpoints:VpnCheck")]
    [InlineData("Endpoints:ConsentData", "consent.json", "Endpoints:ConsentData")]
    [InlineData("Endpoints:PublisherConsentData", "https://docs.example/c.json?x=1", "Endpoints:PublisherConsentData")]
    [InlineData("App:PackageIdentifier", "", "App:PackageIdentifier")]
    [InlineData("Network:Reachability", "Sometimes", "Network")]
    [InlineData("Device:AdvertisingId:FailuresBeforeSuccess", "-1", "Device:AdvertisingId:FailuresBeforeSuccess")]
    [InlineData("Ads:Simulation:Banner:FillRat", "0.5", "Ads:Simulation")]
    [InlineData("Endpoints:Stat", "https://stats.example/", "Endpoints")]
    [InlineData("Review:RequestErr", "NoError", "Review")]
    public void Settings_that_cannot_be_used_stop_the_composition_before_a_world_is_made_naming_the_key(string key, string value, string named)
    {
        var before = new World();

        var error = Assert.Throws<ServiceSettingsException>(() => TestWorld.Create(new Dictionary<string, string?> { [key] = value }));

        // Only the opening quote is matched, so a case that names a section also accepts a message
        // quoting a longer key under it.
        Assert.Contains($"\"{named}", error.Message, StringComparison.Ordinal);
        // The bare world made first is still current, so the failed composition put no other world
        // in its place.
        Assert.Same(before, World.Current);
    }

    [Fact]
    public void A_fake_clock_carries_the_ads_clock_and_the_preference_dates_across_midnight_without_waiting()
    {
        // Thirty seconds before midnight, so the 45 second step ends at 00:00:15 on the next day
        // and in the next year.
        using var world = TestWorld.Create(start: new DateTimeOffset(2026, 12, 31, 23, 59, 30, TimeSpan.Zero));
        var firstLaunch = AdsIntervals.firstLauncDate;
        AdsIntervals.OnAdsWatch();
        PlayerPrefsManager.SetDateTime("last_bonus", AdsIntervals.UtcNow);

        world.Clock.Advance(TimeSpan.FromSeconds(45));

        Assert.Equal(new DateTime(2027, 1, 1, 0, 0, 15, DateTimeKind.Utc), AdsIntervals.UtcNow);
        Assert.Equal(45d, AdsIntervals.secondsAfterLastAds, 6);
        Assert.Equal(45d, AdsIntervals.secondsAfterFirstLaunch, 6);
        Assert.Equal(new DateTime(2026, 12, 31), AdsIntervals.lastTimeShow.Date);
        Assert.Equal(new DateTime(2026, 12, 31), firstLaunch.Date);
        Assert.Equal(new DateTime(2026, 12, 31, 23, 59, 30), PlayerPrefsManager.GetDateTime("last_bonus"));
        // A key without a stored date answers the clock's current time, not a fixed default, so
        // its date is already 1 January.
        Assert.Equal(new DateTime(2027, 1, 1, 0, 0, 15, DateTimeKind.Utc), PlayerPrefsManager.GetDateTime("never_stored"));
        // Calendar days are compared: moments 45 seconds apart still give 1, because midnight lies
        // between them.
        Assert.Equal(1, (PlayerPrefsManager.GetDateTime("never_stored").Date - PlayerPrefsManager.GetDateTime("last_bonus").Date).Days);
    }

    [Fact]
    public void A_headless_world_counts_wall_time_with_the_worlds_clock()
    {
        var machine = new FakeTimeProvider(new DateTimeOffset(2026, 6, 1, 12, 0, 0, TimeSpan.Zero));
        // With Clock null in headless mode the machine clock gives the starting moment; from there
        // time moves with the stepped frames, 3600 × 1/60 s = 60 s.
        using var world = TestWorld.Create(overrides: o => o with { Clock = null, Mode = HostMode.Headless, MachineClock = machine });

        for (var i = 0; i < 3600; i++)
        {
            world.World.Step(1f / 60f);
        }

        // A minute of frames is a minute of UTC, though the machine's clock never moved.
        Assert.Equal(60d, (AdsIntervals.UtcNow - new DateTime(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc)).TotalSeconds, 2);
        Assert.Equal(60d, AdsIntervals.secondsAfterInit, 2);
    }

    private sealed class RecordingAnalytics : IAnalyticsService
    {
        public List<string> Names { get; } = [];

        /// <summary>
        /// Parameters are dropped; the tests compare only the names and their order.
        /// </summary>
        public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters) => Names.Add(name);
    }

    private sealed class Unreachable : INetworkReachability
    {
        public bool IsReachable => false;
    }
}
