using Contrail.Desktop.Autopilot;
using Contrail.Engine.Core;
using Contrail.Engine.Logging;
using Contrail.Platform.Local.Composition;

namespace Contrail.Desktop.Hosting;

/// <summary>
/// A run without a window (--headless): the maker's servers start at once, the world is composed
/// and filled with the game, and the steps run on a fixed 60 Hz clock (as fast as they can for
/// --frames or --seconds, at real-time pace otherwise) until the count is reached or a stop is
/// asked for; a measured run ends with its summary. Nothing opens a display or a sound device.
/// </summary>
internal sealed class HeadlessHost(DesktopHost host)
{
    /// <summary>The running world; null until <see cref="Run"/> made it.</summary>
    public World? World { get; private set; }

    /// <summary>Runs to the end and shuts down; answers the exit code (0).</summary>
    public int Run()
    {
        host.BeginRun();
        var options = host.Options;
        if (!options.Headless)
        {
            throw new InvalidOperationException("A window is run by the windowed start-up, from the thread that opened it.");
        }

        // The servers start at once, as a child process; no frame waits for them.
        var servers = GameComposition.StartBackend(host.Configuration, host.DataFolderPath, beginNow: true);
        if (servers is not null)
        {
            host.Own(servers);
        }

        var composed = GameComposition.Compose(host, HostMode.Headless, servers);
        World = composed.World;
        var pilot = GameComposition.Populate(World, host.Settings.Window.PauseOnFocusLoss, host.AutopilotSeed).Pilot;
        var stop = host.Own(StopSignals.Listen());
        Log.Info(options.Frames is { } n ? $"Headless: {n} frames on a fixed 60 Hz clock." : "Headless: running on a 60 Hz clock until stopped (Ctrl+C).");
        if (options.Frames is null && options.Seconds is null)
        {
            // The console shows only warnings: without this line an open-ended run looks hung.
            Console.WriteLine($"Headless: running on a 60 Hz clock until Ctrl+C (or SIGTERM) stops it; the log is {host.LogFilePath}");
        }

        Log.Info("Audio: headless; no sound device is opened.");
        var frameCount = options.Frames ?? (options.Seconds is { } seconds ? (int)MathF.Round(seconds / HeadlessLoop.StepSeconds) : null);

        // --seconds always ends with a summary; --frames only when the autopilot plays.
        var summarize = frameCount is not null && (options.Seconds is not null || pilot is not null);
        RunMeter? meter = summarize ? new RunMeter(frameCount!.Value) : null;
        var world = World;
        meter?.Start(world);
        var frames = HeadlessLoop.Run(world, frameCount, () => stop.Requested(world));
        meter?.Stop(world);
        if (meter is not null)
        {
            var bestScore = pilot?.BestScore ?? Autopilot.Autopilot.HighScore;
            var summary = meter.Describe(pilot?.Runs ?? 0, bestScore, HeadlessLoop.StepSeconds, host.RunSeed!.Value, host.LogCounts);
            Console.WriteLine(summary);
            foreach (var line in summary.Split('\n'))
            {
                Log.Info(line);
            }
        }

        composed.Shutdown();
        return DesktopHost.Exit(frames, world, servers);
    }
}
