using Contrail.Ads;
using Contrail.Ads.Intervals;
using Contrail.Desktop.Configuration;
using Contrail.Desktop.Controls;
using Contrail.Desktop.Hosting;
using Contrail.Desktop.Logging;
using Contrail.Engine.Core;
using Contrail.Engine.Logging;
using Contrail.Foundation.Cryptography;
using Contrail.Game.Spawning;
using Contrail.Platform;
using Contrail.Platform.Local.Preferences;
using AutopilotComponent = Contrail.Desktop.Autopilot.Autopilot;

namespace Contrail.Bench;

/// <summary>
/// The game put together the way the desktop host does it (settings, log file, local services,
/// world on the simulated UTC clock, preference file, seeded scene, desktop controls, optional
/// autopilot), in a throw-away data folder, so a benchmark measures the program people run.
/// </summary>
internal sealed class BenchHost : IDisposable
{
    private readonly FileLogSink _fileLog;
    private readonly LocalServices _services;
    private readonly FilePreferenceStore _preferences;
    private bool _disposed;

    private BenchHost(string dataFolder, FileLogSink fileLog, LocalServices services, World world, FilePreferenceStore preferences, AutopilotComponent? pilot)
    {
        DataFolder = dataFolder;
        _fileLog = fileLog;
        _services = services;
        World = world;
        _preferences = preferences;
        Pilot = pilot;
    }

    public string DataFolder { get; }

    public World World { get; }

    public AutopilotComponent? Pilot { get; }

    public string LogFile => _fileLog.FilePath;

    /// <summary>
    /// Builds the game. <paramref name="settings"/> are configuration keys that win over the
    /// settings file (for example the ad network's simulation); audio is always off.
    /// </summary>
    public static BenchHost Start(int seed, bool autopilot, IReadOnlyDictionary<string, string?>? settings = null)
    {
        var dataFolder = Directory.CreateTempSubdirectory("contrail-bench-").FullName;
        var overrides = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase)
        {
            ["Data:Directory"] = dataFolder,
            ["Audio:Enabled"] = "false",
        };
        foreach (var (key, value) in settings ?? new Dictionary<string, string?>())
        {
            overrides[key] = value;
        }

        // The benchmark's own copy of the program's settings file, beside it.
        var configuration = HostConfiguration.Build(HostConfiguration.DefaultSettingsFile, overrides);
        var hostSettings = HostConfiguration.Bind(configuration);
        var fileLog = new FileLogSink(dataFolder);
        Log.AddSink(fileLog);
        var passDefault = configuration[CryptographyHelper.PASS_DEFAULT_SETTING];
        if (!string.IsNullOrEmpty(passDefault))
        {
            CryptographyHelper.Configure(passDefault);
        }

        var services = LocalServices.Install(configuration, dataFolder, unattended: true, seed: null);
        var world = new World();

        // Ad intervals count the world's time, as in a headless run: a window benchmark steps
        // a fixed sixtieth of a second per frame, whatever the wall clock does.
        AdsIntervals.timeProvider = new WorldUtcClock(world, DateTimeOffset.UtcNow);
        world.Screen.SetSize(hostSettings.Window.Width, hostSettings.Window.Height);
        var preferences = new FilePreferenceStore(dataFolder);
        PlayerPrefs.Install(preferences);
        world.FrameEnded += preferences.EndFrame;
        GameRandom.Seed(seed);

        Contrail.Content.GameScene.Build(world);
        AdNetworksManager.instance?.InitializeMaxSdk();
        var controls = new GameObject("DesktopControls");
        controls.KeepAcrossSceneLoads();
        controls.AddComponent<DesktopControls>().PauseOnFocusLoss = false;

        AutopilotComponent? pilot = null;
        if (autopilot)
        {
            var pilotObject = new GameObject("Autopilot");
            pilotObject.KeepAcrossSceneLoads();
            pilot = pilotObject.AddComponent<AutopilotComponent>();
            pilot.Seed(seed);
        }

        return new BenchHost(dataFolder, fileLog, services, world, preferences, pilot);
    }

    /// <summary>The host's last steps: the game hears it quits, the preferences reach the disk, the folder goes.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        World.Quit();
        _preferences.Save();
        World.FrameEnded -= _preferences.EndFrame;
        PlayerPrefs.Install(null);
        _services.Dispose();
        Log.RemoveSink(_fileLog);
        _fileLog.Dispose();
        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException)
        {
            // A folder left in the temporary area is harmless.
        }
    }
}
