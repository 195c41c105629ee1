using Contrail.Desktop.Configuration;

namespace Contrail.Desktop.Hosting;

/// <summary>
/// The start of a run in a window, on a worker: the command line parsed, then (when it asks for a
/// window) the settings read, the log opened, and the world built and filled with its scene, while
/// the main thread opens the window. Each half takes about a tenth of a second and neither needs the other.
/// </summary>
internal sealed class WindowedStart
{
    private WindowedStart(Task<CommandLineOutcome> outcome, string settingsFile)
    {
        Outcome = outcome;
        Host = Outcome.ContinueWith(
            o => o.Result.Options is { Headless: false } options ? DesktopHost.Open(options, settingsFile) : null,
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
        Scene = Host.ContinueWith(
            static h => h.Result is { } host ? host.PrepareWindowed() : null,
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously | TaskContinuationOptions.OnlyOnRanToCompletion,
            TaskScheduler.Default);
    }

    /// <summary>The parsed command line.</summary>
    public Task<CommandLineOutcome> Outcome { get; }

    /// <summary>The opened host (settings and log) when the line asks for a window; null otherwise. A settings fault is thrown from it.</summary>
    public Task<DesktopHost?> Host { get; }

    /// <summary>The world with its scene, once the host is open.</summary>
    public Task<WindowScene?> Scene { get; }

    /// <summary>
    /// Starts the worker when <paramref name="args"/> can hardly ask for anything but the game in a
    /// window; null when they might ask for no window at all (headless, help, the version, a response
    /// file or a directive), which is then parsed first and no window is opened before it is known.
    /// </summary>
    public static WindowedStart? BeginIfWindowed(string[] args) =>
        !SurelyAsksForWindow(args) ? null : new WindowedStart(Task.Run(() => new HostCommandLine().Parse(args)), HostConfiguration.DefaultSettingsFile);

    /// <summary>Starts the worker for a line already parsed on this thread.</summary>
    public static WindowedStart Begin(CommandLineOutcome outcome) => new(Task.FromResult(outcome), HostConfiguration.DefaultSettingsFile);

    /// <summary>Whether <paramref name="args"/> can only ask for the game in a window (or be a usage error).</summary>
    internal static bool SurelyAsksForWindow(IEnumerable<string> args) => !args.Any(MayAskForNoWindow);

    private static bool MayAskForNoWindow(string arg) =>
        arg.StartsWith("--headless", StringComparison.OrdinalIgnoreCase)
        || arg.StartsWith("--help", StringComparison.OrdinalIgnoreCase)
        || arg.StartsWith("--version", StringComparison.OrdinalIgnoreCase)
        || arg is "-h" or "-?" or "/h" or "/?"
        || arg.StartsWith('@')
        || arg.StartsWith('[');
}
