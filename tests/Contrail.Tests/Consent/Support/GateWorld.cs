/*
 * Builds a world around hand-driven fakes, so that a consent, ad or VPN test decides what the
 * outside services answer and when frames pass. The constructor composes the world with the fakes
 * and lets a callback adjust them, Build then makes the framework's objects, and Step, Frame or
 * InitializeNetwork moves time on. Tests script the fakes through their settable properties and
 * read back counters, lists and captured log lines. Manager, Consent, Panel and Vpn go through
 * static instances, so they need Build first.
 */
using Contrail.Ads;
using Contrail.Ads.Sdk;
using Contrail.Consent;
using Contrail.Content;
using Contrail.Engine.Core;
using Contrail.Engine.Logging;
using Contrail.Platform;
using Contrail.Tests.Ads.Support;
using Contrail.Tests.Prompts.NativePopups;
using Contrail.Vpn;

namespace Contrail.Tests.Consent.Support;

/// <summary>
/// A world with the framework's start-up objects (ads manager, initializer chain, VPN gate,
/// advertising identifier, consent with its panel) and every outside service they use replaced
/// by a fake a test drives: the ad network, HTTP, the interfaces, the advertising-id plugin, the
/// app's identity, reachability and the dialogs. Stepped at 60 frames per second.
/// </summary>
internal sealed class GateWorld : IDisposable
{
    public const string ConsentUrl = "https://consent.test/gdpr_consent_games_2/gdpr_game_data_vel.json";
    public const string PublisherUrl = "https://publisher.test/public-lantern/docs/gdpr_consent.json";
    public const string VpnUrl = "https://vpn.test/c/s";

    private readonly TestWorld _composed;

    /// <summary>
    /// The callback runs after the world is composed but before Build, which is the place to script
    /// a fake's first answers. Dialogs is ready by then, while Logs is still null.
    /// </summary>
    public GateWorld(Action<GateWorld>? before = null)
    {
        var units = new Dictionary<string, string?> { ["Ads:Units:Banner"] = "B", ["Ads:Units:Interstitial"] = "I", ["Ads:Units:Rewarded"] = "R" };
        // The fakes come from property initializers, which C# runs before the constructor body, so
        // they already exist when this lambda reads them.
        _composed = TestWorld.Create(units, overrides: o => o with
        {
            AdNetwork = Sdk,
            Http = Http,
            NetworkInterfaces = Interfaces,
            AdvertisingIdPlugin = Plugin,
            AppServices = App,
            Reachability = Network,
            MakerServers = Servers,
            UrlOpener = Browser,
        });
        Dialogs = new RecordingDialogPlugin();
        before?.Invoke(this);
        Logs = new LogCapture();
    }

    public World World => _composed.World;

    public FakeMaxSdk Sdk { get; } = new();

    public ScriptedHttp Http { get; } = new();

    public FakeInterfaces Interfaces { get; } = new();

    public FakePlugin Plugin { get; } = new();

    public FakeApp App { get; } = new();

    public FakeReachability Network { get; } = new();

    public FixedServers Servers { get; } = new();

    public FakeBrowser Browser { get; } = new();

    public RecordingDialogPlugin Dialogs { get; }

    public LogCapture Logs { get; }

    /// <summary>
    /// The "!" only quiets the compiler: before an instance exists this returns null, and the
    /// failure shows up where the result is used.
    /// </summary>
    public AdNetworksManager Manager => AdNetworksManager.instance!;

    public GDPRConsent Consent => GDPRConsent.instance!;

    public GDPRPanel Panel => Consent._panel!;

    public VpnCheckerController Vpn => VpnCheckerController.instance!;

    /// <summary>The framework's objects as the game's scene makes them.</summary>
    public GateWorld Build()
    {
        FrameworkObjects.Build(World);
        return this;
    }

    /// <summary>Runs until the network reports initialized with <paramref name="state"/>, as the simulated network would.</summary>
    public void InitializeNetwork(ConsentDialogState state)
    {
        // Six frames (0.1 × 60) give the start-up chain time to reach the SDK. Completing earlier
        // would answer a call not yet made, hence the check for exactly one InitializeSdk.
        Step(0.1f);
        Assert.Equal(1, Sdk.Count("InitializeSdk"));
        Sdk.CompleteInitialization(state);
        Frame();
    }

    public void Step(float seconds)
    {
        // Seconds are rounded to whole frames, with at least one: 0.5 gives 30 frames, and 0 still
        // steps one.
        var frames = (int)MathF.Round(seconds * 60f);
        for (var i = 0; i < Math.Max(1, frames); i++)
        {
            Frame();
        }
    }

    public void Frame() => World.Step(1f / 60f);

    public int Count(string line) => Logs.Count(line);

    public void Dispose()
    {
        // Taken down in the reverse of the order they were set up, with the world last.
        Logs.Dispose();
        Dialogs.Dispose();
        _composed.Dispose();
    }

    public sealed class FakeInterfaces : INetworkInterfaces
    {
        public List<string> List { get; } = ["lo", "eth0"];

        /// <summary>
        /// Hands out the live list, so an interface a test adds to List shows at the next read.
        /// </summary>
        public IReadOnlyList<string> Names => List;
    }

    /// <summary>Answers each lookup on the next frame: with the identifier, or an error while failures are left.</summary>
    public sealed class FakePlugin : IAdvertisingIdPlugin
    {
        public string Id { get; set; } = "ad-id-1";

        /// <summary>
        /// Counts down by one per failed lookup: set to 2, the first two calls post an error and
        /// the third posts Id. GaidCalls counts the failed ones too.
        /// </summary>
        public int GaidFailures { get; set; }

        public int AppSetFailures { get; set; }

        public int GaidCalls { get; private set; }

        public void GetGaid(string objectName)
        {
            GaidCalls++;
            if (GaidFailures > 0)
            {
                GaidFailures--;
                World.Current.Messages.Post(objectName, "SubmitGaidError", "lookup failed");
                return;
            }

            // Id is read when the lookup is made, so changing it afterwards affects only later
            // lookups.
            World.Current.Messages.Post(objectName, "SubmitGaid", Id);
        }

        public void GetAppSetId(string objectName)
        {
            if (AppSetFailures > 0)
            {
                AppSetFailures--;
                World.Current.Messages.Post(objectName, "SubmitAppSetIdError", "lookup failed");
                return;
            }

            World.Current.Messages.Post(objectName, "SubmitAppSetId", "app-set-1");
        }
    }

    public sealed class FakeApp : IAppServices
    {
        public string PackageIdentifier { get; set; } = "com.example.contrail";

        public string CompanyName { get; set; } = "Marrowlight";

        public string StorePage { get; set; } = "https://store.example/apps/details";

        public bool UsageStatisticsEnabled { get; set; } = true;

        public int QuitCalls { get; private set; }

        public void Quit() => QuitCalls++;
    }

    public sealed class FixedServers : IMakerServers
    {
        /// <summary>
        /// Already completed by default, so awaiting it does not wait; a test can put in a pending
        /// or failed task instead.
        /// </summary>
        public Task<MakerServerAddresses> Addresses { get; set; } = Task.FromResult(new MakerServerAddresses(ConsentUrl, PublisherUrl, VpnUrl));
    }

    public sealed class FakeBrowser : IUrlOpener
    {
        public List<string> Opened { get; } = [];

        public bool Open(string url)
        {
            Opened.Add(url);
            return true;
        }
    }
}
