using Contrail.Desktop.Configuration;
using Contrail.Desktop.Hosting;
using Contrail.Desktop.Logging;
using Contrail.Engine.Core;
using Contrail.Engine.Logging;
using Contrail.Platform.Local.Composition;
using AutopilotComponent = Contrail.Desktop.Autopilot.Autopilot;

namespace Contrail.Bench;

/// <summary>
/// The game put together the way the desktop host does it (settings, log file, the one composition
/// of the world and its services on the simulated UTC clock, seeded scene, desktop controls, optional
/// autopilot), in a throw-away data folder, so a benchmark measures the program people run.
/// </summary>
internal sealed class BenchHost : IDisposable
{
    private readonly FileLogSink _fileLog;
    private readonly ComposedWorld _composed;
    private bool _disposed;

    private BenchHost(string dataFolder, FileLogSink fileLog, ComposedWorld composed, AutopilotComponent? pilot)
    {
        DataFolder = dataFolder;
        _fileLog = fileLog;
        _composed = composed;
        Pilot = pilot;
    }

    private BackendProcess? _backend;

    public string DataFolder { get; }

    public World World => _composed.World;

    /// <summary>The services the composition registered, for comparing with the desktop host's.</summary>
    public ServiceRegistry Services => _composed.Services;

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

        // The program's own start-up, headless: ad intervals count the world's time, so a window
        // benchmark steps a fixed sixtieth of a second per frame, whatever the wall clock does.
        // The maker's servers start beside it, as a child process, as they do beside the program.
        // A benchmark measures the game's frames, not the servers' start: it waits until they listen.
        var backend = GameComposition.StartBackend(configuration, dataFolder);
        backend?.BaseAddress.Wait();
        var composed = GameComposition.Compose(
            configuration,
            hostSettings,
            dataFolder,
            HostMode.Headless,
            unattended: true,
            seed,
            new CompositionOverrides { DataFolder = dataFolder, EmbeddedServer = backend?.BaseAddress });
        var pilot = GameComposition.Populate(composed.World, pauseOnFocusLoss: false, autopilot ? seed : null).Pilot;
        return new BenchHost(dataFolder, fileLog, composed, pilot) { _backend = backend };
    }

    /// <summary>The host's last steps: the game hears it quits, the preferences reach the disk, the folder goes.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _composed.Shutdown();
        _composed.Dispose();
        _backend?.Dispose();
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
