using Contrail.Desktop.Audio;
using Contrail.Desktop.Configuration;
using Contrail.Engine.Logging;
using Contrail.Platform.Local.Composition;
using Raylib_cs;

namespace Contrail.Desktop.Hosting;

/// <summary>
/// The start of a run in a window, from <c>Main</c> to the first drawn frame and on to the exit, in
/// the order it happens. Two threads share it, and neither waits for the other until step 5:
/// <list type="number">
/// <item>A worker parses the command line, then (when it asks for a window) reads the settings and
/// opens the log (<see cref="DesktopHost.Open"/>), then composes the world and fills it with the
/// scene (<see cref="Compose"/>), compacts the heap, and starts preparing the first frame's copies.</item>
/// <item>Meanwhile the main thread opens the window, hidden (<see cref="EarlyWindow"/>): the display
/// connection and the OpenGL context take about a tenth of a second, as much as the worker's part.</item>
/// <item>Once the settings are known (<see cref="OpenHost"/>) the window takes their size and pacing,</item>
/// <item>and the sound device opens.</item>
/// <item>The main thread waits for the scene, then shows the window and runs the frames (<see cref="WindowLoop"/>).</item>
/// <item>Once the first frame is drawn: the benchmark's marker is written, the heap compacted again,
/// the warm-up starts on a worker (<see cref="WarmUp"/>) and the maker's servers begin (a child
/// process); when both are done, the heap is compacted once more, between two frames.</item>
/// <item>After the last frame the scene shuts down while the window and the sound are still open,
/// the preference file reaches the disk, the window closes, the servers stop and the log says so.</item>
/// </list>
/// A start that fails, or a line that asks for no window after all, never shows the window.
/// </summary>
internal sealed class WindowedStartUp
{
    private readonly Task<CommandLineOutcome> _commandLine;
    private readonly Task<DesktopHost?> _host;
    private readonly Task<WindowScene?> _scene;
    private EarlyWindow? _window;

    private WindowedStartUp(Task<CommandLineOutcome> commandLine, string settingsFile)
    {
        // 1. On a worker: the settings and the log, then the world and its scene.
        _commandLine = commandLine;
        _host = commandLine.ContinueWith(
            o => o.Result.Options is { Headless: false } options ? DesktopHost.Open(options, settingsFile) : null,
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
        _scene = _host.ContinueWith(
            static h => h.Result is { } host ? Compose(host) : null,
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously | TaskContinuationOptions.OnlyOnRanToCompletion,
            TaskScheduler.Default);

        // 2. On this thread, meanwhile: the window, hidden.
        _window = EarlyWindow.Open();
    }

    /// <summary>The parsed command line (waited for).</summary>
    public CommandLineOutcome CommandLine => _commandLine.GetAwaiter().GetResult();

    /// <summary>
    /// Starts at once when <paramref name="args"/> can hardly ask for anything but the game in a
    /// window; null when they might ask for no window at all (headless, help, the version, a response
    /// file or a directive), which is then parsed first and no window is opened before it is known.
    /// </summary>
    public static WindowedStartUp? BeginIfWindowed(string[] args) =>
        !SurelyAsksForWindow(args) ? null : new WindowedStartUp(Task.Run(() => new HostCommandLine().Parse(args)), HostConfiguration.DefaultSettingsFile);

    /// <summary>Starts for a line already parsed on this thread.</summary>
    public static WindowedStartUp Begin(CommandLineOutcome outcome) => new(Task.FromResult(outcome), HostConfiguration.DefaultSettingsFile);

    /// <summary>Whether <paramref name="args"/> can only ask for the game in a window (or be a usage error).</summary>
    internal static bool SurelyAsksForWindow(IEnumerable<string> args) => !args.Any(MayAskForNoWindow);

    /// <summary>Closes the window, never shown: the line asked for none after all.</summary>
    public void CloseWindow()
    {
        _window?.Dispose();
        _window = null;
    }

    /// <summary>
    /// 3. Waits for the settings and the log. A fault of either is thrown from here, and the window,
    /// never shown, is closed.
    /// </summary>
    public DesktopHost OpenHost()
    {
        try
        {
            return _host.GetAwaiter().GetResult() ?? throw new InvalidOperationException("The command line asked for no window.");
        }
        catch
        {
            CloseWindow();
            throw;
        }
    }

    /// <summary>Steps 3 to 7 on the thread that opened the window; answers the exit code (0). A fault of the worker is thrown from here.</summary>
    public int Run(DesktopHost host)
    {
        var window = _window ?? throw new InvalidOperationException("The window was closed.");
        var stop = host.Own(StopSignals.Listen());
        WindowScene? scene = null;
        RaylibAudio? audio = null;
        int frames;
        try
        {
            if (window.WhyNotOpen is { } why)
            {
                throw new DisplayUnavailableException(why);
            }

            // 3. The window takes the settings' size and pacing.
            var settings = host.Settings;
            window.Apply(settings.Window);
            Raylib.SetWindowMinSize(HostOptions.MinimumWindowSize, HostOptions.MinimumWindowSize);

            // Escape belongs to the game (back, pause); closing the window is the way out.
            Raylib.SetExitKey(KeyboardKey.Null);
            Log.Info($"Window: {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, vsync {(settings.Window.VSync ? "on" : "off")}, pause on focus loss {(settings.Window.PauseOnFocusLoss ? "on" : "off")}.");

            // 4. The sound device.
            if (settings.Audio.Enabled)
            {
                audio = RaylibAudio.TryOpen();
            }
            else
            {
                Log.Info("Audio: disabled by the setting \"Audio:Enabled\"; running silent.");
            }

            // 5. The scene, then the frames.
            scene = _scene.GetAwaiter().GetResult() ?? throw new InvalidOperationException("The scene was not built: the command line asked for no window.");
            window.Show();
            scene.World.Audio.Backend = audio;
            scene.World.Rendering.BuildDrawList = true;
            var world = scene.World;
            var loop = new WindowLoop(host.Options, settings, () => stop.Requested(world));
            loop.FirstFrameDrawn = moreFrames => AfterFirstFrame(loop, scene, moreFrames);
            frames = loop.Run(scene);

            // 7. The end, while the window and the sound device are still open.
            scene.BeforeClose();
        }
        finally
        {
            // Nothing is torn down under a write still on its way to the disk,
            scene?.Preferences?.WaitForDisk();
            if (scene is not null)
            {
                scene.World.Audio.Backend = null;
            }

            audio?.Dispose();
            CloseWindow();

            // nor under a worker still at work (a window that did not open leaves it running).
            ((IAsyncResult)_scene).AsyncWaitHandle.WaitOne();
        }

        return DesktopHost.Exit(frames, scene!.World, scene.Servers);
    }

    /// <summary>1 (the worker's second half). Builds the world and fills it with the game; the only thread on the world until it returns.</summary>
    private static WindowScene Compose(DesktopHost host)
    {
        host.BeginRun();

        // The servers are made now, so the world's services know where they will listen; they begin after the first frame.
        var servers = GameComposition.StartBackend(host.Configuration, host.DataFolderPath, beginNow: false);
        if (servers is not null)
        {
            host.Own(servers);
        }

        var composed = GameComposition.Compose(host, HostMode.Windowed, servers);
        var store = composed.Preferences;
        if (store is not null)
        {
            // The file is written and flushed while the frame is drawn, not inside the world's step.
            store.WriteBehind = true;
        }

        var populated = GameComposition.Populate(composed.World, host.Settings.Window.PauseOnFocusLoss, host.AutopilotSeed);
        if (store is not null)
        {
            // The log says what went wrong with the file; the window says what the player loses.
            Notices.ProgressNotice.Create(() => store.Loss);
        }

        // The scene is what the run keeps: compacted before the first frame, it is not copied in play.
        HeapCompaction.Compact();

        // The first frame clones the plane: its copy code is made beside the window's last steps.
        _ = WarmUp.PrepareCopies(populated.Preparation.FirstFrameCopies);
        return new WindowScene(composed.World, store, composed.Shutdown, servers, populated.Preparation);
    }

    /// <summary>6. Once the first frame is on screen, between it and the next.</summary>
    private static void AfterFirstFrame(WindowLoop loop, WindowScene scene, bool moreFrames)
    {
        if (FirstFrameMarker.RequestedPath() is { } marker)
        {
            FirstFrameMarker.Write(marker);
        }

        // A run that ends with this frame uses neither the warm-up nor the servers; starting them
        // would only lengthen the way out.
        if (!moreFrames)
        {
            return;
        }

        // What building the scene and drawing the first frame left behind goes before the warm-up
        // and the servers add theirs: the two do not pile up.
        CompactBetweenFrames(loop);
        var work = WarmUp.PrepareForPlay(scene.Preparation);
        if (scene.Servers is { } servers)
        {
            servers.Begin();
            work = Task.WhenAll(work, servers.BaseAddress);
        }

        // What the first seconds made is compacted too, once, between two frames.
        work.ContinueWith(_ => loop.BetweenFrames(() => CompactBetweenFrames(loop)), TaskScheduler.Default);
    }

    private static void CompactBetweenFrames(WindowLoop loop)
    {
        loop.Report?.BeginCompaction();
        HeapCompaction.Compact();
        loop.Report?.EndCompaction(loop.Frames);
    }

    private static bool MayAskForNoWindow(string arg) =>
        arg.StartsWith("--headless", StringComparison.OrdinalIgnoreCase)
        || arg.StartsWith("--help", StringComparison.OrdinalIgnoreCase)
        || arg.StartsWith("--version", StringComparison.OrdinalIgnoreCase)
        || arg is "-h" or "-?" or "/h" or "/?"
        || arg.StartsWith('@')
        || arg.StartsWith('[');
}
