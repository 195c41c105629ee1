using System.Collections.Concurrent;
using System.Diagnostics;
using Contrail.Desktop.Configuration;
using Contrail.Desktop.Input;
using Contrail.Desktop.Rendering;
using Contrail.Engine.Core;
using Contrail.Engine.Logging;
using Raylib_cs;

namespace Contrail.Desktop.Hosting;

/// <summary>
/// Runs the world in an open Raylib window on real time, once a frame: input, one step, drawing,
/// until the window closes, a stop is requested, or the frame count of --frames is reached. With
/// --screenshot-dir, F2 saves the frame on screen in that folder. A preference file that writes
/// behind (the scene's <see cref="WindowScene.Preferences"/>) writes while the frame is drawn and
/// is on disk when the frame ends. Between two frames it runs what was handed to
/// <see cref="BetweenFrames"/>, and once the first frame is on screen, <see cref="FirstFrameDrawn"/>.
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

    private readonly ConcurrentQueue<Action> _betweenFrames = new();

    private int _appliedFrameRate = int.MinValue;

    private int _lastShotNumber;

    /// <summary>
    /// Runs once, on the window's thread, as soon as the first frame (the main menu) is on screen;
    /// its argument says whether more frames follow (false when --frames 1 asked for that one only).
    /// </summary>
    public Action<bool>? FirstFrameDrawn { get; set; }

    /// <summary>The step timings the benchmark asked for (see <see cref="FrameReport"/>), while <see cref="Run"/> runs; else null.</summary>
    public FrameReport? Report { get; private set; }

    /// <summary>The frames stepped so far.</summary>
    public int Frames { get; private set; }

    /// <summary>Hands <paramref name="work"/> to the window's thread, which runs it after the frame it is drawing (from any thread).</summary>
    public void BetweenFrames(Action work) => _betweenFrames.Enqueue(work);

    /// <summary>Runs the frames of <paramref name="scene"/> in the window this thread opened; answers how many were stepped.</summary>
    public int Run(WindowScene scene)
    {
        var world = scene.World;
        var preferences = scene.Preferences;
        using var renderer = new RaylibRenderer();
        var input = new RaylibInput();
        var screenshotFrame = options.ScreenshotPath is null ? -1 : options.Frames ?? DefaultScreenshotFrame;
        bool focused = Raylib.IsWindowFocused();
        var paused = false;
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed;
        var firstFrameDrawn = false;
        using var frameReport = Report = FrameReport.FromEnvironment();
        try
        {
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
                    var timed = frameReport is not null && Frames > 0;
                    if (timed)
                    {
                        frameReport!.BeginStep();
                    }

                    world.Step(delta);
                    Frames++;
                    if (timed)
                    {
                        frameReport!.EndStep(Frames);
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
                if (Frames == screenshotFrame && !paused)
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
                var lastFrame = options.Frames is { } count && Frames >= count;
                if (Frames == 1 && !firstFrameDrawn)
                {
                    firstFrameDrawn = true;
                    FirstFrameDrawn?.Invoke(!lastFrame);
                }

                while (_betweenFrames.TryDequeue(out var work))
                {
                    work();
                }

                if (lastFrame)
                {
                    break;
                }
            }
        }
        finally
        {
            Report = null;
        }

        return Frames;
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
