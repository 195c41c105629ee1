using System.Diagnostics;
using Contrail.Desktop.Audio;
using Contrail.Desktop.Configuration;
using Contrail.Desktop.Input;
using Contrail.Desktop.Rendering;
using Contrail.Engine.Core;
using Contrail.Engine.Logging;
using Contrail.Platform.Local.Preferences;
using Raylib_cs;

namespace Contrail.Desktop.Hosting;

/// <summary>
/// Runs the world in a Raylib window on real time: input, one step, drawing, once a frame, until
/// the window closes, a stop is requested, or the frame count of --frames is reached. With
/// --screenshot-dir, F2 saves the frame on screen in that folder. A preference file that writes
/// behind (the scene's <see cref="WindowScene.Preferences"/>) writes while the frame is drawn and
/// is on disk when the frame ends.
/// </summary>
internal sealed class WindowLoop(HostOptions options, HostSettings settings, Func<bool> stopRequested)
{
    public const string WindowTitle = "Contrail";

    /// <summary>Without --frames a screenshot is taken after this many frames, and the game goes on.</summary>
    public const int DefaultScreenshotFrame = 60;

    /// <summary>The key that saves a screenshot when --screenshot-dir is given.</summary>
    public const KeyboardKey ScreenshotKey = KeyboardKey.F2;

    /// <summary>The frame rate while the game is paused in the background: enough to notice focus coming back.</summary>
    private const int BackgroundFrameRate = 15;

    /// <summary>The cap when the game asks for "as fast as it can" and the display does not pace the frames.</summary>
    private const int UncappedFallbackFrameRate = 60;

    /// <summary>The bars beside a picture narrower than the window: a dusk blue that frames the sky.</summary>
    private static readonly Color BarColor = new(28, 36, 52, 255);

    private int _appliedFrameRate = int.MinValue;

    private int _lastShotNumber;

    /// <summary>
    /// Runs the frames in <paramref name="window"/>, which this loop closes at the end. The sound
    /// device is opened while <paramref name="sceneReady"/> (the world's composition and its scene,
    /// on a worker) may still run; the world is touched only once it has ended, and a fault in it
    /// is thrown from here. The scene's <see cref="WindowScene.BeforeClose"/> runs after the last
    /// frame, while the window and the sound device are still open.
    /// </summary>
    public int Run(EarlyWindow window, Task<WindowScene?> sceneReady)
    {
        if (window.WhyNotOpen is { } why)
        {
            throw new DisplayUnavailableException(why);
        }

        RaylibAudio? audio = null;
        WindowScene? scene = null;
        var renderer = new RaylibRenderer();
        try
        {
            window.Apply(settings.Window);
            Raylib.SetWindowMinSize(HostOptions.MinimumWindowSize, HostOptions.MinimumWindowSize);

            // Escape belongs to the game (back, pause); closing the window is the way out.
            Raylib.SetExitKey(KeyboardKey.Null);
            Log.Info($"Window: {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, vsync {(settings.Window.VSync ? "on" : "off")}, pause on focus loss {(settings.Window.PauseOnFocusLoss ? "on" : "off")}.");

            if (settings.Audio.Enabled)
            {
                audio = RaylibAudio.TryOpen();
            }
            else
            {
                Log.Info("Audio: disabled by the setting \"Audio:Enabled\"; running silent.");
            }

            scene = sceneReady.GetAwaiter().GetResult() ?? throw new InvalidOperationException("The scene was not built: the command line asked for no window.");
            window.Show();
            scene.World.Audio.Backend = audio;
            scene.World.Rendering.BuildDrawList = true;
            var frames = Loop(renderer, scene);
            scene.BeforeClose();
            return frames;
        }
        finally
        {
            // Nothing is torn down under a write still on its way to the disk.
            scene?.Preferences?.WaitForDisk();
            if (scene is not null)
            {
                scene.World.Audio.Backend = null;
            }

            audio?.Dispose();
            renderer.Dispose();
            window.Dispose();
        }
    }

    private int Loop(RaylibRenderer renderer, WindowScene scene)
    {
        var world = scene.World;
        var preferences = scene.Preferences;
        var input = new RaylibInput();
        var screenshotFrame = options.ScreenshotPath is null ? -1 : options.Frames ?? DefaultScreenshotFrame;
        bool focused = Raylib.IsWindowFocused();
        var paused = false;
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed;
        var stepped = 0;
        var firstFrameMarker = FirstFrameMarker.RequestedPath();
        var warmupStarted = false;
        Task? startupWork = null;
        using var frameReport = FrameReport.FromEnvironment();
        while (!Raylib.WindowShouldClose() && !stopRequested())
        {
            if (Raylib.IsKeyPressed(KeyboardKey.F11))
            {
                Raylib.ToggleBorderlessWindowed();
            }

            var shotAsked = options.ScreenshotDirectory is not null && WasPressed(ScreenshotKey);

            bool nowFocused = Raylib.IsWindowFocused();
            var pausingNow = false;
            if (nowFocused != focused)
            {
                focused = nowFocused;
                world.SetFocus(focused);
                var pause = settings.Window.PauseOnFocusLoss && !focused;
                if (pause != paused)
                {
                    paused = pause;

                    // One more step, so the frame left on screen shows the pause the focus loss opened.
                    pausingNow = paused;
                    world.SetPaused(paused);
                    Log.Info(paused ? "Window: focus lost; the game is paused." : "Window: focus back; the game goes on.");
                }
            }

            ApplyFrameRate(paused ? BackgroundFrameRate : world.Time.TargetFrameRate);
            var windowWidth = Raylib.GetScreenWidth();
            var height = Raylib.GetScreenHeight();
            var (barWidth, width) = Letterbox.Fit(windowWidth, height);
            world.Screen.SetSize(width, height);

            // The pointer is read in the game's own area, left edge at zero.
            Raylib.SetMouseOffset(-barWidth, 0);
            world.Screen.Dpi = 96f * Raylib.GetWindowScaleDPI().X;

            var now = clock.Elapsed;
            var delta = (float)(now - last).TotalSeconds;
            last = now;
            if (!paused || pausingNow)
            {
                // The autopilot plays through the same pointer; the real mouse would overwrite it.
                if (!options.Autopilot)
                {
                    input.Feed(world, height);
                }

                // The first step starts the scene; the report is of the frames after the menu is up.
                var timed = frameReport is not null && stepped > 0;
                if (timed)
                {
                    frameReport!.BeginStep();
                }

                world.Step(delta);
                stepped++;
                if (timed)
                {
                    frameReport!.EndStep(stepped);
                }
            }

            // While paused the last frame's draw list is drawn again, so the window is not left blank.
            Raylib.BeginDrawing();
            Raylib.ClearBackground(BarColor);
            Raylib.BeginScissorMode(barWidth, 0, width, height);
            Raylib.BeginMode2D(new Camera2D { Offset = new System.Numerics.Vector2(barWidth, 0f), Zoom = 1f });
            renderer.Draw(world.Rendering.DrawList, width, height);
            Raylib.EndMode2D();
            Raylib.EndScissorMode();
            if (stepped == screenshotFrame && !paused)
            {
                SaveScreenshot(options.ScreenshotPath!);
                screenshotFrame = -1;
            }

            if (shotAsked)
            {
                SaveNumberedScreenshot(options.ScreenshotDirectory!);
            }

            Raylib.EndDrawing();

            // The step's changes to the preferences were handed to a worker at its end; the frame
            // is over only once they are on disk.
            preferences?.WaitForDisk();
            var lastFrame = options.Frames is { } count && stepped >= count;
            if (stepped == 1 && !warmupStarted)
            {
                warmupStarted = true;
                if (firstFrameMarker is not null)
                {
                    FirstFrameMarker.Write(firstFrameMarker);
                }

                // A run that ends with this frame uses neither the warm-up nor the servers; starting
                // them would only lengthen the way out.
                if (!lastFrame)
                {
                    // What building the scene and drawing the first frame left behind goes before
                    // the warm-up and the servers add theirs: the two do not pile up.
                    Settle(frameReport, stepped);
                    startupWork = BackgroundWarmup.Start();
                    scene.FirstFrameDrawn?.Invoke();
                    if (scene.ServersStarted is { } servers)
                    {
                        startupWork = Task.WhenAll(startupWork, servers);
                    }
                }
            }
            else if (startupWork is { IsCompleted: true })
            {
                // Between two frames, once: what the first seconds made is settled too.
                startupWork = null;
                Settle(frameReport, stepped);
            }

            if (lastFrame)
            {
                break;
            }
        }

        return stepped;
    }

    private static void Settle(FrameReport? frameReport, int frame)
    {
        frameReport?.BeginSettling();
        HeapSettling.Settle();
        frameReport?.EndSettling(frame);
    }

    private void ApplyFrameRate(int target)
    {
        if (target <= 0)
        {
            // With vsync the display paces the frames; without it a cap keeps a core from spinning.
            target = settings.Window.VSync ? 0 : UncappedFallbackFrameRate;
        }

        if (target != _appliedFrameRate)
        {
            _appliedFrameRate = target;
            Raylib.SetTargetFPS(target);
        }
    }

    /// <summary>
    /// Whether <paramref name="key"/> went down since the last frame. Raylib's queue of presses is
    /// read, not the key's state, so a tap pressed and released within one frame still counts.
    /// </summary>
    private static bool WasPressed(KeyboardKey key)
    {
        var pressed = false;
        for (var next = Raylib.GetKeyPressed(); next != 0; next = Raylib.GetKeyPressed())
        {
            pressed |= next == (int)key;
        }

        return pressed;
    }

    /// <summary>
    /// Saves the frame as the next free shot-NNN.png of <paramref name="folder"/>: the numbers count
    /// from 001 and skip files already there, so shots of an earlier run are never overwritten.
    /// A shot that cannot be written is logged and the game goes on.
    /// </summary>
    private void SaveNumberedScreenshot(string folder)
    {
        try
        {
            var fullFolder = Path.GetFullPath(folder);
            string path;
            do
            {
                _lastShotNumber++;
                path = Path.Combine(fullFolder, $"shot-{_lastShotNumber:D3}.png");
            }
            while (File.Exists(path));

            WriteScreenshot(path);
            Log.Info($"Screenshot: {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Screenshot: not saved in \"{folder}\": {e.Message}");
        }
    }

    private static void SaveScreenshot(string path)
    {
        var (fullPath, width, height) = WriteScreenshot(path);
        Log.Info($"Screenshot: \"{fullPath}\" ({width}x{height}).");
    }

    /// <summary>Writes the frame drawn so far to <paramref name="path"/>; answers the full path and the picture's size.</summary>
    private static (string FullPath, int Width, int Height) WriteScreenshot(string path)
    {
        // Raylib's own screenshot call writes beside the working directory; reading the screen
        // and exporting it lets the caller's path stand as given.
        var fullPath = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(fullPath);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        // Draw what is batched so far, then read the back buffer before it is swapped away.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, fullPath))
            {
                throw new IOException($"The screenshot could not be written to \"{fullPath}\".");
            }

            return (fullPath, image.Width, image.Height);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
