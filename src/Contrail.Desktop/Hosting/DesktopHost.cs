using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;
using Contrail.Desktop.Configuration;
using Contrail.Desktop.Logging;
using Contrail.Engine.Core;
using Contrail.Engine.Logging;
using Contrail.Platform.Local.Preferences;
using Microsoft.Extensions.Configuration;

namespace Contrail.Desktop.Hosting;

/// <summary>
/// The settings and the log of one run: opening it reads the configuration (file, environment,
/// command line), finds the data folder and opens the log, which says what started; <see cref="Exit"/>
/// writes its closing line. What a run starts under the log (the world, the maker's servers, the
/// stop signals) is handed to it with <see cref="Own{T}"/> and closed, latest first, before the log is.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    private readonly HostLogging _logging;
    private readonly List<IDisposable> _owned = [];
    private int? _autopilotSeed;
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

    /// <summary>The log file of the run.</summary>
    internal string LogFilePath => _logging.FileLog.FilePath;

    /// <summary>How many lines of each level the run has logged so far.</summary>
    internal LogLevelCounter LogCounts => _logging.Counts;

    /// <summary>
    /// The seed of the run: the one asked for, else (for a measured run, so its summary can name it)
    /// one drawn once, so the game and the ad network share it; null for an ordinary run.
    /// </summary>
    internal int? RunSeed => Options.Seed ?? (Options.Autopilot || Options.Seconds is not null ? _autopilotSeed ??= Environment.TickCount : null);

    /// <summary>Whether the run asks for the autopilot, with its seed.</summary>
    internal int? AutopilotSeed => Options.Autopilot ? RunSeed : null;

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

    /// <summary>Marks the start of the one run this host is for; a second throws.</summary>
    internal void BeginRun()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (Interlocked.Exchange(ref _started, 1) == 1)
        {
            throw new InvalidOperationException("A host runs once.");
        }
    }

    /// <summary>Keeps <paramref name="owned"/> until the host is disposed, where it is closed before the log.</summary>
    internal T Own<T>(T owned)
        where T : IDisposable
    {
        lock (_owned)
        {
            _owned.Add(owned);
        }

        return owned;
    }

    /// <summary>
    /// The end of a run of <paramref name="frames"/> frames: the maker's servers stop in order first,
    /// so their own last lines come before the closing line. Answers the exit code (0).
    /// </summary>
    internal static int Exit(int frames, World world, BackendProcess? servers)
    {
        servers?.Dispose();
        Log.Info($"Exit: {frames} frames, {world.Time.RealtimeSinceStartup.ToString("0.00", CultureInfo.InvariantCulture)} s on the world's clock.");
        return 0;
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        lock (_owned)
        {
            for (var i = _owned.Count - 1; i >= 0; i--)
            {
                _owned[i].Dispose();
            }

            _owned.Clear();
        }

        _logging.Dispose();
    }
}
