using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;
using Contrail.Desktop.Configuration;
using Contrail.Desktop.Autopilot;
using Contrail.Desktop.Logging;
using Contrail.Engine.Core;
using Contrail.Engine.Logging;
using Contrail.Platform.Local.Composition;
using Contrail.Platform.Local.Preferences;
using Microsoft.Extensions.Configuration;

namespace Contrail.Desktop.Hosting;

/// <summary>
/// Composes the program: configuration, data folder, log, preference store, world and scene,
/// then runs the frame loop (in a window, or headless) and shuts down in order.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    private readonly HostLogging _logging;
    private readonly List<PosixSignalRegistration> _signals = [];
    private volatile bool _stopRequested;
    private ComposedWorld? _composed;
    private BackendProcess? _backend;
    private int? _autopilotSeed;

    /// <summary>The seed of a run that was given none: drawn once, so the game and the ad network share it.</summary>
    private int AutopilotSeed => _autopilotSeed ??= Environment.TickCount;
    private bool _disposed;
    private int _started;

    private DesktopHost(HostOptions options, IConfigurationRoot configuration, HostSettings settings, string dataFolder, HostLogging logging)
    {
        Options = options;
        Configuration = configuration;
        Settings = settings;
        DataFolderPath = dataFolder;
        _logging = logging;
    }

    public HostOptions Options { get; }

    /// <summary>The merged settings (file, environment, command line), for the parts of the system that read their own keys.</summary>
    public IConfigurationRoot Configuration { get; }

    public HostSettings Settings { get; }

    public string DataFolderPath { get; }

    /// <summary>The running world; null until <see cref="Run"/> made it.</summary>
    public World? World { get; private set; }

    public FilePreferenceStore? Preferences { get; private set; }

    public static string Version =>
        typeof(DesktopHost).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(DesktopHost).Assembly.GetName().Version?.ToString()
        ?? "0.0.0";

    /// <summary>
    /// Reads the settings and opens the log. A settings problem throws <see cref="SettingsException"/>.
    /// From here on every fault lands in the log, as long as the host is disposed after it is reported.
    /// </summary>
    public static DesktopHost Open(HostOptions options, string settingsFile)
    {
        var configuration = HostConfiguration.Build(settingsFile, options.ToConfigurationOverrides());
        var settings = HostConfiguration.Bind(configuration);
        string dataFolder;
        try
        {
            dataFolder = DataFolder.Resolve(settings.Data.Directory);
        }
        catch (DataFolderException e)
        {
            // Where the data goes is the user's choice (--data-dir or a setting): a usage error.
            throw new SettingsException(e.Message, e);
        }

        // Where the maker's servers are to listen is checked before anything starts.
        _ = BackendProcess.CheckSettings(configuration);

        HostLogging logging;
        try
        {
            logging = HostLogging.Open(configuration, dataFolder, everythingToConsole: options.LogToConsole);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder in the log file's place, or a file locked by another program: the user can mend it.
            var logFile = Path.Combine(dataFolder, FileLogSink.FileName);
            throw new SettingsException($"The log file \"{logFile}\" in the data folder cannot be opened: {e.Message}", e);
        }

        // Commands the tool kit runs start in the data folder, not wherever the program was started from.
        NoxKit.CMDHelper.WorkingDirectory = dataFolder;

        Log.Info($"Contrail {Version} (.NET {Environment.Version}, {RuntimeInformation.OSDescription}, {RuntimeInformation.ProcessArchitecture}).");
        Log.Info($"Data folder: {dataFolder}");
        Log.Info($"Options: {options.Describe()}");
        var fileNote = File.Exists(settingsFile) ? string.Empty : " (missing: built-in values)";
        Log.Info($"Settings: file \"{Path.GetFullPath(settingsFile)}\"{fileNote}, window {settings.Window.Width}x{settings.Window.Height}, audio {(settings.Audio.Enabled ? "on" : "off")}.");
        return new DesktopHost(options, configuration, settings, dataFolder, logging);
    }

    /// <summary>Runs the headless frame loop to its end and shuts down; answers the exit code (0).</summary>
    public int Run()
    {
        StartOnce();
        if (!Options.Headless)
        {
            throw new InvalidOperationException("A window is run by RunWindowed, from the thread that opened it.");
        }

        // The maker's servers start at once, as a child process; no frame waits for them.
        _backend = StartBackend(Configuration, DataFolderPath, beginNow: true);
        ComposeWorld(HostMode.Headless);
        var autopilotSeed = Options.Autopilot ? RunSeed : null;
        var pilot = Populate(World!, Settings.Window.PauseOnFocusLoss, autopilotSeed);
        ListenForStopSignals();
        Log.Info(Options.Frames is { } n ? $"Headless: {n} frames on a fixed 60 Hz clock." : "Headless: running on a 60 Hz clock until stopped (Ctrl+C).");
        if (Options.Frames is null && Options.Seconds is null)
        {
            // The console shows only warnings: without this line an open-ended run looks hung.
            Console.WriteLine($"Headless: running on a 60 Hz clock until Ctrl+C (or SIGTERM) stops it; the log is {_logging.FileLog.FilePath}");
        }

        Log.Info("Audio: headless; no sound device is opened.");
        var frameCount = Options.Frames ?? (Options.Seconds is { } seconds ? (int)MathF.Round(seconds / HeadlessLoop.StepSeconds) : null);

        // --seconds always ends with a summary; --frames only when the autopilot plays.
        var summarize = frameCount is not null && (Options.Seconds is not null || pilot is not null);
        RunMeter? meter = summarize ? new RunMeter(frameCount!.Value) : null;
        meter?.Start(World!);
        var frames = HeadlessLoop.Run(World!, frameCount, StopRequested);
        meter?.Stop(World!);
        if (meter is not null)
        {
            var bestScore = pilot?.BestScore ?? Autopilot.Autopilot.HighScore;
            var summary = meter.Describe(pilot?.Runs ?? 0, bestScore, HeadlessLoop.StepSeconds, RunSeed!.Value, _logging.Counts);
            Console.WriteLine(summary);
            foreach (var line in summary.Split('\n'))
            {
                Log.Info(line);
            }
        }

        _composed!.Shutdown();
        return Exit(frames);
    }

    /// <summary>
    /// Builds the world and fills it with the game, for a window; runs on a worker while the main
    /// thread opens the window, and is the only thread on the world until it returns. The maker's
    /// servers start after the window's first frame, which therefore does not wait for them.
    /// </summary>
    internal WindowScene PrepareWindowed()
    {
        StartOnce();
        _backend = StartBackend(Configuration, DataFolderPath, beginNow: false);
        ComposeWorld(HostMode.Windowed);
        var store = Preferences;
        if (store is not null)
        {
            // The file is written and flushed while the frame is drawn, not inside the world's step.
            store.WriteBehind = true;
        }

        _ = Populate(World!, Settings.Window.PauseOnFocusLoss, Options.Autopilot ? RunSeed : null);
        if (store is not null)
        {
            // The log says what went wrong with the file; the window says what the player loses.
            Notices.ProgressNotice.Create(() => store.Loss);
        }

        // The scene is what the run keeps: settled before the first frame, it is not copied in play.
        HeapSettling.Settle();
        return new WindowScene(World!, store, _composed!.Shutdown, _backend is { } backend ? backend.Begin : null, _backend?.BaseAddress);
    }

    /// <summary>
    /// Runs the frames in <paramref name="window"/> (opened by this thread) once
    /// <paramref name="scene"/>, the worker's <see cref="PrepareWindowed"/>, has ended; shuts down
    /// and answers the exit code (0). A fault of the worker is thrown from here.
    /// </summary>
    internal int RunWindowed(EarlyWindow window, Task<WindowScene?> scene)
    {
        ListenForStopSignals();
        int frames;
        try
        {
            frames = new WindowLoop(Options, Settings, StopRequested).Run(window, scene);
        }
        finally
        {
            // Nothing is torn down under a worker still at work (a window that did not open leaves it running).
            ((IAsyncResult)scene).AsyncWaitHandle.WaitOne();
        }

        return Exit(frames);
    }

    private int Exit(int frames)
    {
        // The servers stop in order before the closing line, so their own last lines come before it.
        _backend?.Dispose();
        Log.Info($"Exit: {frames} frames, {World!.Time.RealtimeSinceStartup.ToString("0.00", CultureInfo.InvariantCulture)} s on the world's clock.");
        return 0;
    }

    private void StartOnce()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (Interlocked.Exchange(ref _started, 1) == 1)
        {
            throw new InvalidOperationException("A host runs once.");
        }
    }

    // A measured run is given a seed even when nobody asked, so its summary can name it.
    private int? RunSeed => Options.Seed ?? (Options.Autopilot || Options.Seconds is not null ? AutopilotSeed : null);

    private void ComposeWorld(HostMode mode)
    {
        _composed = Compose(
            Configuration,
            Settings,
            DataFolderPath,
            mode,
            unattended: Options.Autopilot || Options.Headless,
            RunSeed,
            new CompositionOverrides { DataFolder = DataFolderPath, EmbeddedServer = _backend?.BaseAddress });
        World = _composed.World;
        Preferences = _composed.Preferences;
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        foreach (var signal in _signals)
        {
            signal.Dispose();
        }

        _composed?.Dispose();
        _backend?.Dispose();
        _logging.Dispose();
    }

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

    /// <summary>
    /// Fills a composed world with the game: the scene, the ad network's start, the desktop controls
    /// and, when <paramref name="autopilotSeed"/> is given, the autopilot (answered) seeded with it.
    /// </summary>
    internal static Autopilot.Autopilot? Populate(World world, bool pauseOnFocusLoss, int? autopilotSeed)
    {
        BuildScene(world);
        var controls = new GameObject("DesktopControls");
        controls.KeepAcrossSceneLoads();
        controls.AddComponent<Contrail.Desktop.Controls.DesktopControls>().PauseOnFocusLoss = pauseOnFocusLoss;
        if (autopilotSeed is not { } seed)
        {
            return null;
        }

        var pilotObject = new GameObject("Autopilot");
        pilotObject.KeepAcrossSceneLoads();
        var pilot = pilotObject.AddComponent<Autopilot.Autopilot>();
        pilot.Seed(seed);
        Log.Info($"Autopilot: on, seed {seed}.");
        return pilot;
    }

    private static void BuildScene(World world)
    {
        // The consent component starts the ad network; the initializer chain brings the units up.
        Contrail.Content.GameScene.Build(world);

        // The log's own settings file is read here, before the first frame, not by the first line the
        // game logs in play (which would parse it inside a frame).
        _ = Contrail.Foundation.Logging.NoxLoggerSettings.IsLog;

        var faultAt = Environment.GetEnvironmentVariable(FaultInjector.Variable);
        if (string.IsNullOrEmpty(faultAt))
        {
            return;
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
    }

    // A stop signal, or the game asked to quit (the VPN warning dismissed).
    private bool StopRequested() =>
        _stopRequested || World?.Services.GetOrNull<Contrail.Platform.IAppServices>() is Contrail.Platform.Local.App.LocalAppServices { QuitRequested: true };

    private void ListenForStopSignals()
    {
        // Ctrl+C or a service stop ends the loop after the current frame, so shutdown runs in order.
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
        {
            _signals.Add(PosixSignalRegistration.Create(signal, context =>
            {
                context.Cancel = true;
                _stopRequested = true;
            }));
        }
    }
}
