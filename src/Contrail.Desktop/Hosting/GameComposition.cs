using Contrail.Content;
using Contrail.Desktop.Configuration;
using Contrail.Engine.Core;
using Contrail.Engine.Logging;
using Contrail.Platform.Local.Composition;
using Microsoft.Extensions.Configuration;

namespace Contrail.Desktop.Hosting;

/// <summary>
/// The game as a run composes it, the same for a window, headless and the benchmarks: the maker's
/// servers (a child process), the world with its services from the host's settings, and the scene
/// with the desktop's own objects in it.
/// </summary>
internal static class GameComposition
{
    /// <summary>
    /// The maker's servers as a child process of the game unless <c>Backend:Embedded</c> is false
    /// or every <c>Endpoints:*</c> setting names a server elsewhere; a value of either
    /// <c>Backend:Embedded</c> or <c>Backend:Urls</c> that cannot be used stops the start with the
    /// key and the value. <paramref name="programFolder"/> is where the servers' program is looked
    /// for (the game's own folder unless given).
    /// </summary>
    internal static BackendProcess? StartBackend(IConfiguration configuration, string dataFolder, bool beginNow = true, string? programFolder = null)
    {
        if (!BackendProcess.CheckSettings(configuration))
        {
            Log.Info("The maker's servers: not started by the game (Backend:Embedded is false); the Endpoints:* settings say where they are.");
            return null;
        }

        string[] endpoints = ["Endpoints:ConsentData", "Endpoints:PublisherConsentData", "Endpoints:VpnCheck", "Endpoints:Stats"];
        if (endpoints.All(key => !string.IsNullOrWhiteSpace(configuration[key])))
        {
            Log.Info("The maker's servers: not started by the game; every Endpoints:* setting names where they are.");
            return null;
        }

        var backend = BackendProcess.Create(configuration, dataFolder, programFolder);
        if (beginNow)
        {
            backend.Begin();
        }

        return backend;
    }

    /// <summary>
    /// The world of a run, built by the one composition from the host's settings. The benchmarks
    /// call this too, so what they measure is started exactly as the program starts.
    /// </summary>
    internal static ComposedWorld Compose(IConfiguration configuration, HostSettings settings, string dataFolder, HostMode mode, bool unattended, int? seed, CompositionOverrides? overrides = null)
    {
        try
        {
            return ContrailComposition.Compose(configuration, (overrides ?? new CompositionOverrides { DataFolder = dataFolder }) with
            {
                DataFolder = dataFolder,
                Mode = mode,
                Unattended = unattended,
                Seed = seed,
                ScreenSize = (settings.Window.Width, settings.Window.Height),
            });
        }
        catch (ServiceSettingsException e)
        {
            throw new SettingsException(e.Message, e);
        }
    }

    /// <summary>The world of <paramref name="host"/>'s run, owned by the host; the servers' address (when they are the game's) goes to its services.</summary>
    internal static ComposedWorld Compose(DesktopHost host, HostMode mode, BackendProcess? servers) =>
        host.Own(Compose(
            host.Configuration,
            host.Settings,
            host.DataFolderPath,
            mode,
            unattended: host.Options.Autopilot || host.Options.Headless,
            host.RunSeed,
            new CompositionOverrides { DataFolder = host.DataFolderPath, EmbeddedServer = servers?.BaseAddress }));

    /// <summary>
    /// Fills a composed world with the game: the scene, the ad network's start, the desktop controls
    /// and, when <paramref name="autopilotSeed"/> is given, the autopilot (answered) seeded with it.
    /// </summary>
    internal static PopulatedScene Populate(World world, bool pauseOnFocusLoss, int? autopilotSeed)
    {
        var preparation = BuildScene(world);
        var controls = new GameObject("DesktopControls");
        controls.KeepAcrossSceneLoads();
        controls.AddComponent<Contrail.Desktop.Controls.DesktopControls>().PauseOnFocusLoss = pauseOnFocusLoss;
        if (autopilotSeed is not { } seed)
        {
            return new PopulatedScene(null, preparation);
        }

        var pilotObject = new GameObject("Autopilot");
        pilotObject.KeepAcrossSceneLoads();
        var pilot = pilotObject.AddComponent<Autopilot.Autopilot>();
        pilot.Seed(seed);
        Log.Info($"Autopilot: on, seed {seed}.");
        return new PopulatedScene(pilot, preparation);
    }

    private static ScenePreparation BuildScene(World world)
    {
        // The consent component starts the ad network; the initializer chain brings the units up.
        var preparation = GameScene.Build(world);

        // The log's own settings file is read here, before the first frame, not by the first line the
        // game logs in play (which would parse it inside a frame).
        _ = Contrail.Foundation.Logging.NoxLoggerSettings.IsLog;

        var faultAt = Environment.GetEnvironmentVariable(FaultInjector.Variable);
        if (string.IsNullOrEmpty(faultAt))
        {
            return preparation;
        }

        if (FaultInjector.TryParse(faultAt, out var frame, out var place))
        {
            Log.Warning($"Test hook: {FaultInjector.Variable}={faultAt}; the game will throw {(place.Length > 0 ? "on a " + place + " " : string.Empty)}at frame {frame}.");
            var hook = new GameObject("Host fault injector");
            hook.KeepAcrossSceneLoads();
            var injector = hook.AddComponent<FaultInjector>();
            injector.AtFrame = frame;
            injector.Place = place;
        }
        else
        {
            Log.Warning($"Test hook: {FaultInjector.Variable}=\"{faultAt}\" is not a frame number above 0 (with :thread or :task after it, or nothing); ignored.");
        }

        return preparation;
    }
}

/// <summary>The game's scene in a world: the autopilot when the run has one, and what the scene says is worth preparing.</summary>
internal sealed record PopulatedScene(Autopilot.Autopilot? Pilot, ScenePreparation Preparation);
