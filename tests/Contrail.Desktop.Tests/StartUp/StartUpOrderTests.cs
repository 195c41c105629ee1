/*
 * Launches the composed game with its backend process and steps it frame by frame through the
 * consent question, the VPN check and the start of the ad units. Launch builds the configuration
 * over the test's data folder and hands it to Launched, which starts the backend, counts the HTTP
 * requests and fills the scene. The tests wait with StepUntil and then read static instances and
 * PlayerPrefs, which belong to the process, so one launch has to be disposed before the next
 * begins. What a launch stored stays in the folder for its successor.
 */
using Contrail.Ads;
using Contrail.Consent;
using Contrail.Desktop.Configuration;
using Contrail.Desktop.Hosting;
using Contrail.Engine.Core;
using Contrail.Platform;
using Contrail.Platform.Local.Ads;
using Contrail.Platform.Local.Composition;
using Contrail.Platform.Local.Http;
using Contrail.Prompts.NativePopups;
using Contrail.Vpn;
using Microsoft.Data.Sqlite;

namespace Contrail.Desktop.Tests.StartUp;

/// <summary>
/// The start-up order of the program, in one headless world with the maker's servers running
/// beside it on a real socket, launched as the desktop host launches it.
/// </summary>
public sealed class StartUpOrderTests : IDisposable
{
    /// <summary>
    /// Shared by the launches of one test; xUnit creates the class anew for each case, so no case
    /// sees another's answers.
    /// </summary>
    private readonly TempFolder _data = new();

    public void Dispose() => _data.Dispose();

    [Fact]
    public void A_first_launch_downloads_the_texts_asks_stores_the_answer_and_brings_the_units_up_with_it_and_the_next_reuses_it()
    {
        using (var first = Launch())
        {
            // Comparing with true lets a component or panel that does not exist yet count as not
            // showing.
            var panel = first.StepUntil(() => GDPRConsent.instance?._panel?.isShowing == true);
            Assert.Equal(1, first.Requests(GDPRConsent.URL_VEL));
            Assert.Equal(25, panel._panel!.lines.Count);
            Assert.Contains("privacy@marrowlight.games", panel._panel._textMain!.Content, StringComparison.Ordinal);
            Assert.False(AdNetworksManager.instance!.isInitAllowed);

            // The two answers differ on purpose: the stored triple (1, 1, 0) would expose
            // analytics and ads being swapped.
            panel._panel._toggleAnalytics!.IsOn = true;
            panel._panel._toggleAds!.IsOn = false;
            panel._panel.Accept();
            first.StepUntil(() => AdNetworksManager.instance!.IsInitialized);

            Assert.True(VpnCheckerController.instance!.isTestPassed);
            Assert.False(AdNetworksManager.instance!.gdprConsent);
            Assert.Equal(false, first.Network.HasUserConsent);
            first.StepFor(3f);
            Assert.NotEmpty(first.Network.Units);
            Assert.Equal((1, 1, 0), (PlayerPrefs.GetInt(GDPRConsent.KEY_CONSENT_SAVED), PlayerPrefs.GetInt(GDPRConsent.KEY_ANALYTICS_LAST_TIME), PlayerPrefs.GetInt(GDPRConsent.KEY_ADS_LAST_TIME)));
        }

        // Opens the same folder, so the refusal given above has to come from the store: no texts
        // are requested and no panel shows.
        using var second = Launch();
        second.StepUntil(() => AdNetworksManager.instance!.IsInitialized);
        Assert.Equal(0, second.Requests(GDPRConsent.URL_VEL));
        Assert.False(GDPRConsent.instance!._panel!.isShowing);
        Assert.False(AdNetworksManager.instance!.gdprConsent);
    }

    /// <summary>
    /// Both states must behave alike: consent is passed on as true, yet the saved key stays absent,
    /// because the player never gave an answer.
    /// </summary>
    [Theory]
    [InlineData("DoesNotApply")]
    [InlineData("Unknown")]
    public void Where_no_dialog_applies_the_units_come_up_with_consent_and_nothing_is_asked_or_stored(string state)
    {
        using var launch = Launch(("Ads:Simulation:ConsentDialogState", state));
        launch.StepUntil(() => AdNetworksManager.instance!.IsInitialized);

        Assert.Equal(0, launch.Requests(GDPRConsent.URL_VEL));
        Assert.True(AdNetworksManager.instance!.gdprConsent);
        Assert.Equal(true, launch.Network.HasUserConsent);
        Assert.False(PlayerPrefs.HasKey(GDPRConsent.KEY_CONSENT_SAVED));
    }

    [Fact]
    public void An_installation_whose_old_answer_needs_the_repair_is_asked_again()
    {
        // This launch exists to give PlayerPrefs a store to write to. Its end closes that store
        // before the next launch opens the folder.
        using (var old = Launch())
        {
            old.StepFor(0.1f);
            // An answer marked as saved would normally be reused. Here the repair key is missing
            // and ads is 1 with analytics 0, so the panel opens again, and the key is 1
            // afterwards.
            PlayerPrefs.SetInt(GDPRConsent.KEY_CONSENT_SAVED, 1);
            PlayerPrefs.SetInt(GDPRConsent.KEY_ADS_LAST_TIME, 1);
            PlayerPrefs.SetInt(GDPRConsent.KEY_ANALYTICS_LAST_TIME, 0);
            PlayerPrefs.DeleteKey(GDPRConsent.KEY_FIX_OLD_VERSION);
        }

        using var launch = Launch();
        launch.StepUntil(() => GDPRConsent.instance?._panel?.isShowing == true);

        Assert.Equal(1, launch.Requests(GDPRConsent.URL_VEL));
        Assert.Equal(1, PlayerPrefs.GetInt(GDPRConsent.KEY_FIX_OLD_VERSION));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Behind_a_tunnel_the_server_vouches_only_for_a_listed_id_that_the_player_lets_the_game_send(bool consent, bool passes)
    {
        // The id is listed in both cases and the tunnel is always present, so the player's answer
        // alone decides. With consent the server gets "tester-1" and accepts it; without consent
        // the id is withheld, the check fails, the ads stay down and a popup shows.
        using var launch = Launch(
            ("Vpn:ExtraInterfaceNames", "tun0"),
            ("Device:AdvertisingId:Value", "tester-1"),
            ("Backend:VpnAllowedIds", "tester-1"),
            ("Ads:Simulation:ConsentDialogState", "Applies"));
        var panel = launch.StepUntil(() => GDPRConsent.instance?._panel?.isShowing == true)._panel!;
        panel._toggleAnalytics!.IsOn = consent;
        panel._toggleAds!.IsOn = consent;
        panel.Accept();

        // Waits for the server's reply and not for the ads, which never initialize in the refused
        // case and would run into the time limit. The further second, 60 frames, lets the result
        // reach the ads and the popup.
        launch.StepUntil(() => VpnCheckerController.instance!.isDataRetrieved);
        launch.StepFor(1f);

        Assert.Equal(passes, VpnCheckerController.instance!.isTestPassed);
        Assert.Equal(passes, AdNetworksManager.instance!.IsInitialized);
        Assert.Equal(!passes, MobileNativePopupsController.isShowingNow);
        // Stops the backend before its database is read. The using declaration disposes the launch
        // a second time, which the _disposed flag makes harmless.
        launch.Dispose();
        // Without pooling, disposing the connection also closes the file, so the folder can be
        // deleted afterwards.
        using var connection = new SqliteConnection($"Data Source={Path.Combine(_data.Path, "backend.db")};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var query = connection.CreateCommand();
        query.CommandText = "SELECT package, gaid, vd, is_valid_user FROM vpn_checks";
        using var row = query.ExecuteReader();
        Assert.True(row.Read());
        Assert.Equal(("games.marrowlight.contrail", consent ? "tester-1" : string.Empty, "true", passes ? 1L : 0L), (row.GetString(0), row.GetString(1), row.GetString(2), row.GetInt64(3)));
    }

    /// <summary>
    /// The settings go in after the data directory through the indexer, so a repeated key replaces
    /// the earlier value instead of throwing.
    /// </summary>
    private Launched Launch(params (string Key, string Value)[] settings)
    {
        var overrides = new Dictionary<string, string?> { ["Data:Directory"] = _data.Path };
        foreach (var (key, value) in settings)
        {
            overrides[key] = value;
        }

        var configuration = HostConfiguration.Build(HostConfiguration.DefaultSettingsFile, overrides);
        return new Launched(configuration, _data.Path);
    }

    /// <summary>
    /// A machine without a tunnel of its own (the one running the tests may have one), with the
    /// names the settings add, as the program's interface list adds them.
    /// </summary>
    private sealed class PlainMachine(IReadOnlyList<string> extra) : INetworkInterfaces
    {
        /// <summary>
        /// With "tun0" as the extra name this gives lo, eth0, tun0.
        /// </summary>
        public IReadOnlyList<string> Names => ["lo", "eth0", .. extra];
    }

    /// <summary>One launch of the program: the servers' child process, the composed world with its scene, and what HTTP it was asked.</summary>
    private sealed class Launched : IDisposable
    {
        private readonly BackendProcess _backend;
        private readonly ComposedWorld _composed;
        private readonly HttpService _http = new();
        private readonly CountingHttp _counting;
        private bool _disposed;

        /// <summary>
        /// The backend must run first, because its address goes into the composition. The
        /// configuration has to enable it: a null result would fail at BaseAddress.
        /// </summary>
        public Launched(Microsoft.Extensions.Configuration.IConfiguration configuration, string dataFolder)
        {
            _backend = GameComposition.StartBackend(configuration, dataFolder)!;
            // The counter is the outermost layer, so it notes each request as the game makes it.
            // The inner service is kept in a field for Dispose.
            _counting = new CountingHttp(new SettledHttpService(_http));
            var settings = HostConfiguration.Bind(configuration);
            _composed = GameComposition.Compose(
                configuration,
                settings,
                dataFolder,
                HostMode.Headless,
                unattended: true,
                seed: 5,
                new CompositionOverrides
                {
                    DataFolder = dataFolder,
                    EmbeddedServer = _backend.BaseAddress,
                    Http = _counting,
                    NetworkInterfaces = new PlainMachine(ServiceSettings.Read(configuration, new CompositionOverrides { DataFolder = dataFolder }).Network.ExtraInterfaceNames),
                });
            GameComposition.Populate(_composed.World, pauseOnFocusLoss: false, autopilotSeed: null);
        }

        /// <summary>
        /// The cast holds only while the composition registers the simulated SDK.
        /// </summary>
        public SimulatedMaxSdk Network => (SimulatedMaxSdk)_composed.Services.Get<Contrail.Ads.Sdk.IMaxSdk>();

        /// <summary>
        /// Matches a part of the URL with exact case, so the path may be given without the server's
        /// address.
        /// </summary>
        public int Requests(string path) => _counting.Urls.Count(u => u.Contains(path, StringComparison.Ordinal));

        /// <summary>Steps at 60 Hz until <paramref name="condition"/> holds, at most two simulated minutes; answers the consent component.</summary>
        public GDPRConsent StepUntil(Func<bool> condition)
        {
            // The condition is tested before each step, so one that already holds costs no frame.
            // 7200 frames at 60 Hz are 120 seconds. It is evaluated once more after the loop and
            // should therefore have no side effects.
            for (var frame = 0; frame < 7200 && !condition(); frame++)
            {
                _composed.World.Step(1f / 60f);
            }

            Assert.True(condition(), "The condition was not met within two simulated minutes.");
            return GDPRConsent.instance!;
        }

        public void StepFor(float seconds)
        {
            // Part of a frame counts as a whole one: 3 s gives 180 steps, 0.11 s gives 7, and zero
            // or less gives none.
            for (var frame = 0; frame < seconds * 60f; frame++)
            {
                _composed.World.Step(1f / 60f);
            }
        }

        public void Dispose()
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
            // The world goes down before the backend and the HTTP service that it uses.
            _composed.Shutdown();
            _composed.Dispose();
            _backend.Dispose();
            _http.Dispose();
        }
    }

    private sealed class CountingHttp(IHttpService inner) : IHttpService
    {
        public List<string> Urls { get; } = [];

        public Task<HttpResult> GetAsync(HttpRequest request, CancellationToken cancellationToken = default)
        {
            // Noted before forwarding, so a request that fails is counted too.
            Urls.Add(request.Url);
            return inner.GetAsync(request, cancellationToken);
        }

        public Task<HttpResult> DownloadAsync(HttpRequest request, Stream destination, Action<long, long>? progress = null, CancellationToken cancellationToken = default)
        {
            Urls.Add(request.Url);
            return inner.DownloadAsync(request, destination, progress, cancellationToken);
        }
    }
}
