using Contrail.Ads;
using Contrail.Ads.Sdk;
using Contrail.Engine.Core;
using Contrail.Engine.Logging;
using Contrail.Foundation.Cryptography;
using Contrail.Platform.Local.Ads;
using Contrail.Platform.Local.Analytics;
using Contrail.Platform.Local.App;
using Contrail.Platform.Local.Device;
using Contrail.Platform.Local.MakerServers;
using Contrail.Platform.Local.Network;
using Contrail.Platform.Local.Bootstrap;
using Contrail.Platform.Local.Dialogs;
using Contrail.Platform.Local.Http;
using Contrail.Platform.Local.Preferences;
using Contrail.Platform.Local.RemoteConfig;
using Contrail.Platform.Local.Review;
using Contrail.Platform.Local.Social;
using Microsoft.Extensions.Configuration;

namespace Contrail.Platform.Local.Composition;

/// <summary>
/// The one place a world gets its outside services. The desktop host (window or headless), the
/// benchmarks and the test fixtures all call <see cref="Compose"/>, each with its own overrides, so
/// the start-up sequence exists once. The order it keeps: settings are read and checked first (a
/// problem stops the start before anything is made), then the world is created (which resets every
/// per-world static), then each service is registered in that world, exactly once. The static entry
/// points (<c>PlayerPrefs</c>, <c>MaxSdk</c>, <c>AnalyticsService</c>, ...) read the current world's
/// registry, so nothing registered here outlives the world.
/// </summary>
public static class ContrailComposition
{
    public static ComposedWorld Compose(IConfiguration configuration, CompositionOverrides overrides)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        ArgumentNullException.ThrowIfNull(overrides);
        var settings = ServiceSettings.Read(configuration, overrides);
        ConfigureCryptography(configuration);
        Log.Info($"Services: simulated ad network (fill {settings.Ads.Interstitial.FillRate:0.##} interstitial, {settings.Ads.Rewarded.FillRate:0.##} rewarded), remote configuration {(string.IsNullOrWhiteSpace(settings.RemoteConfig.Source) ? "built-in defaults only" : "from its configured source")}, analytics queued for the maker's servers and recorded in analytics.jsonl.");

        var world = new World();
        if (overrides.ScreenSize is var (width, height))
        {
            world.Screen.SetSize(width, height);
        }

        var owned = new List<IDisposable>();
        var clock = overrides.Clock ?? overrides.Mode switch
        {
            // A headless world steps minutes in seconds; what counts time in UTC must see those minutes.
            HostMode.Headless => new WorldUtcClock(world, (overrides.MachineClock ?? TimeProvider.System).GetUtcNow()),
            HostMode.Windowed => TimeProvider.System,
            _ => throw new ArgumentOutOfRangeException(nameof(overrides), overrides.Mode, "Unknown host mode."),
        };
        var http = overrides.Http ?? Own(owned, new HttpService());
        IMakerServers makerServers = overrides.MakerServers ?? new MakerServerEndpoints(settings.Endpoints, overrides.EmbeddedServer);
        if (overrides.Mode == HostMode.Headless)
        {
            // On a fixed clock an answer must not depend on how fast the frames run.
            http = overrides.Http is null ? new SettledHttpService(http) : http;
            makerServers = overrides.MakerServers is null ? new SettledMakerServers(makerServers) : makerServers;
        }

        FilePreferenceStore? file = null;
        var preferences = overrides.Preferences ?? (file = new FilePreferenceStore(overrides.DataFolder, clock));
        var remote = overrides.RemoteConfig
            ?? Own(owned, new DocumentRemoteConfigService(settings.RemoteConfig, overrides.BaseDirectory ?? Environment.CurrentDirectory, http, clock));

        // The analytics queue and its uploader belong to the world: disposed with it (the uploader
        // first, as it was made after), before the HTTP client it posts with.
        AnalyticsQueue? analyticsQueue = null;
        if (overrides.Analytics is null || overrides.Social is null)
        {
            var a = settings.Analytics;
            analyticsQueue = Own(owned, new AnalyticsQueue(overrides.DataFolder, clock, a.MaxQueuedEvents, a.MaxQueuedBytes));
            Own(owned, new AnalyticsUploader(
                analyticsQueue,
                a,
                settings.App.PackageIdentifier,
                MakerServerEndpoints.AnalyticsAddress(settings.Endpoints, overrides.EmbeddedServer),
                http,
                clock,
                settings.Endpoints.Analytics.Length > 0 ? "Endpoints:Analytics" : null));
        }

        // Every outside service of a world is registered here and nowhere else. A new service (network
        // interfaces, the advertising-id plugin, app services, the social SDK, the review service, the
        // URL opener, the addresses of our servers) gets its interface in Platform/, its stand-in in
        // this project, an override in CompositionOverrides, and one line in this table; its static
        // entry point reads it with CurrentServices.
        var services = world.Services;
        services.Register(clock);
        services.Register(overrides.Random ?? (overrides.Seed is { } seed ? new Random(seed) : new Random()));
        services.Register(http);
        var serversHere = settings.Endpoints.AllOnThisMachine && (overrides.EmbeddedServer is not null || overrides.MakerServers is not null);
        services.Register(overrides.Reachability ?? new MachineReachability(settings.Network.Reachability, serversHere));
        services.Register(overrides.NetworkInterfaces ?? new MachineNetworkInterfaces(settings.Network.ExtraInterfaceNames));
        services.Register(preferences);
        services.Register(overrides.AdNetwork ?? new SimulatedMaxSdk(settings.Ads));
        services.Register(settings.AdUnits);
        services.Register(overrides.Dialogs ?? new WindowNativeDialogs());
        services.Register(overrides.Bootstrap ?? new LocalServiceBootstrap(settings.Bootstrap));
        services.Register(remote);
        services.Register(overrides.Analytics ?? new QueuedAnalyticsService(analyticsQueue!, new JsonLinesAnalyticsService(overrides.DataFolder, clock)));
        services.Register(overrides.Social ?? new LocalSocialSdk(overrides.DataFolder, clock, analyticsQueue));
        services.Register(overrides.Review ?? new LocalReviewService(settings.Review));
        services.Register(overrides.AdvertisingIdPlugin ?? new LocalAdvertisingIdPlugin(world, settings.AdvertisingId, overrides.DataFolder));
        services.Register(overrides.AppServices ?? new LocalAppServices(settings.App));
        services.Register(overrides.UrlOpener ?? new SystemUrlOpener(headless: overrides.Mode == HostMode.Headless));
        services.Register(makerServers);
        services.Register(new ConsentContact(settings.ContactEmail));

        if (file is not null)
        {
            Log.Info($"Preferences: {file.FilePath}");

            // Every change is on disk by the end of the frame that made it.
            world.FrameEnded += file.EndFrame;
        }

        return new ComposedWorld(world, file, owned);
    }

    private static T Own<T>(List<IDisposable> owned, T service)
        where T : IDisposable
    {
        owned.Add(service);
        return service;
    }

    private static void ConfigureCryptography(IConfiguration configuration)
    {
        var passDefault = configuration[CryptographyHelper.PASS_DEFAULT_SETTING];
        if (string.IsNullOrEmpty(passDefault))
        {
            Log.Warning($"Cryptography: the setting \"{CryptographyHelper.PASS_DEFAULT_SETTING}\" is not set; encryption with the default pass phrase is unavailable.");
            return;
        }

        try
        {
            CryptographyHelper.Configure(passDefault);
        }
        catch (ArgumentException e)
        {
            // The message names the setting, never its value.
            throw new ServiceSettingsException(e.Message.Split(" (Parameter")[0], e);
        }
    }
}
