/*
 * Composes whole worlds from configuration and follows analytics events from the public services
 * to a loopback server. One group of tests looks at delivery: which events share a batch, what
 * happens before the server's address is known, and what a later world finds in the same data
 * folder. The other looks at settings, both how the target address is chosen and which values stop
 * the composition. Small batch sizes let one or two events fill a batch, so these tests need not
 * wait for a batch to age.
 */
using Contrail.Platform;
using Contrail.Platform.Local.Analytics;
using Contrail.Platform.Local.Composition;
using Contrail.Platform.Local.MakerServers;
using Contrail.Platform.Local.Tests.Analytics;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Time.Testing;

namespace Contrail.Platform.Local.Tests.Composition;

public class AnalyticsCompositionTests
{
    [Fact]
    public async Task A_composed_world_delivers_analytics_and_social_app_events_to_the_configured_address_under_its_game_id()
    {
        using var server = LoopbackBatchServer.Start();
        using var world = TestWorld.Create(new Dictionary<string, string?>
        {
            ["Endpoints:Analytics"] = server.Address,
            ["Analytics:BatchSize"] = "2",
            ["App:PackageIdentifier"] = "games.example.test",
        });

        // Composing the world has installed the service behind the static Current, which the test
        // then uses as game code would.
        Assert.IsType<QueuedAnalyticsService>(AnalyticsService.Current);
        AnalyticsService.Current.LogEvent("ad_impression", [AnalyticsParameter.Of("value", 0.5)]);
        // The batch size is 2, so this second event, logged through another service, completes the
        // batch. Both arriving together in the order they were logged shows that they share one
        // queue.
        world.Services.GetOrNull<ISocialSdk>()!.LogAppEvent("first_app_launch_custom", null, []);
        var batch = await server.NextAsync();

        Assert.Equal("games.example.test", batch.Json.GetProperty("game_id").GetString());
        Assert.Equal(["ad_impression", "first_app_launch_custom"], batch.Names);
        Assert.Equal(["analytics", "social"], batch.Events.Select(e => e.GetProperty("source").GetString()));
        // The local file is written besides the delivery, not instead of it.
        Assert.True(File.Exists(Path.Combine(world.DataFolder, "analytics.jsonl")));
    }

    [Fact]
    public async Task Events_made_before_the_embedded_server_listens_wait_for_it_and_then_go_to_its_analytics_path()
    {
        using var server = LoopbackBatchServer.Start();
        // The option keeps SetResult from running the code that awaits the address on the test's
        // own thread.
        var listening = new TaskCompletionSource<Uri?>(TaskCreationOptions.RunContinuationsAsynchronously);
        using var world = TestWorld.Create(
            new Dictionary<string, string?> { ["Analytics:BatchSize"] = "1" },
            o => o with { EmbeddedServer = listening.Task });

        // The address task is still unfinished here, so the event has to wait in the queue.
        // Logging it must neither fail nor block.
        AnalyticsService.Current.LogEvent("early", []);
        listening.SetResult(new Uri(server.BaseAddress));

        Assert.Equal(["early"], (await server.NextAsync()).Names);
    }

    [Fact]
    public async Task A_world_that_ends_while_the_servers_are_away_leaves_its_events_to_the_next_world_in_the_same_folder()
    {
        using var folder = new TempFolder();
        string closed;
        using (var gone = LoopbackBatchServer.Start())
        {
            // A server is started and disposed just to obtain an address where nothing listens any
            // more, so the first world cannot deliver.
            closed = gone.Address;
        }

        // The world is disposed with its event undelivered, which leaves the data folder as the
        // only way for it to reach the next one.
        using (Compose(folder.Path, closed))
        {
            AnalyticsService.Current.LogEvent("kept", []);
        }

        using var server = LoopbackBatchServer.Start();
        // Nothing is logged in this world, so "kept" can only have come from the folder.
        using (Compose(folder.Path, server.Address))
        {
            Assert.Equal(["kept"], (await server.NextAsync()).Names);
        }
    }

    /// <summary>
    /// Composes a headless world over a given folder and address, with in-memory or logging
    /// services for the parts not under test. The fake clock stands still because nothing advances
    /// it, so a delay measured on it never ends, and the batch size of 1 is what makes a single
    /// event due.
    /// </summary>
    private static ComposedWorld Compose(string dataFolder, string analyticsAddress)
    {
        var configuration = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Endpoints:Analytics"] = analyticsAddress,
            ["Analytics:BatchSize"] = "1",
        }).Build();
        return ContrailComposition.Compose(configuration, new CompositionOverrides
        {
            DataFolder = dataFolder,
            Mode = HostMode.Headless,
            Unattended = true,
            Clock = new FakeTimeProvider(new DateTimeOffset(2027, 1, 2, 12, 0, 0, TimeSpan.Zero)),
            Preferences = new InMemoryPreferenceStore(),
            Dialogs = new LoggedNativeDialogs(),
            RemoteConfig = new InMemoryRemoteConfigService(),
            Bootstrap = new AvailableServiceBootstrap(),
            BaseDirectory = dataFolder,
        });
    }

    [Theory]
    [InlineData("", "http://127.0.0.1:5000/", "http://127.0.0.1:5000/analytics/batch")]
    [InlineData("", "http://127.0.0.1:5000/base/", "http://127.0.0.1:5000/base/analytics/batch")]
    [InlineData("https://events.example/in", "http://127.0.0.1:5000/", "https://events.example/in")]
    [InlineData("", null, "")]
    public async Task The_analytics_address_is_the_setting_or_the_embedded_servers_path(string configured, string? embedded, string expected)
    {
        // A configured address wins over the embedded server. Otherwise analytics/batch is added
        // to the embedded address, keeping a base path such as /base/. With neither, the result is
        // an empty string.
        var settings = new EndpointsSettings { Analytics = configured };
        var address = MakerServerEndpoints.AnalyticsAddress(settings, embedded is null ? null : Task.FromResult<Uri?>(new Uri(embedded)));

        Assert.Equal(expected, await address);
    }

    [Theory]
    [InlineData("Analytics:BatchSize", "0", "Analytics:BatchSize")]
    [InlineData("Analytics:BatchSize", "501", "Analytics:BatchSize")]
    [InlineData("Analytics:MaxBatchAgeSeconds", "0", "Analytics:MaxBatchAgeSeconds")]
    [InlineData("Analytics:MaxQueuedEvents", "0", "Analytics:MaxQueuedEvents")]
    [InlineData("Analytics:MaxQueuedBytes", "100", "Analytics:MaxQueuedBytes")]
    [InlineData("Analytics:MaxRetrySeconds", "0", "Analytics:MaxRetrySeconds")]
    [InlineData("Analytics:BatchSise", "5", "Analytics")]
    [InlineData("Endpoints:Analytics", "http://events.example/in", "Endpoints:Analytics")]
    [InlineData("Endpoints:Analytics", "https://events.example/in?key=1", "Endpoints:Analytics")]
    public void Analytics_settings_that_cannot_be_used_stop_the_composition_naming_the_key(string key, string value, string named)
    {
        // The error must come from composing, before any event is logged. Plain http to a remote
        // host and an address with a query are refused, though the tests above use http on
        // 127.0.0.1.
        var error = Assert.Throws<ServiceSettingsException>(() => TestWorld.Create(new Dictionary<string, string?> { [key] = value }));

        // Only the opening quote is part of the match, so a longer key also passes. The misspelt
        // BatchSise is expected under its section, "Analytics".
        Assert.Contains($"\"{named}", error.Message, StringComparison.Ordinal);
    }
}
