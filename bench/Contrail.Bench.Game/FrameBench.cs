using System.Diagnostics;
using System.Globalization;
using Contrail.Desktop.Hosting;
using Contrail.Desktop.Rendering;
using Contrail.Engine.Core;
using Contrail.Game.Flight;
using Contrail.Game.Flow;
using Contrail.Screens.Menus;
using Raylib_cs;
using static Contrail.Bench.Figures;

namespace Contrail.Bench.Game;

/// <summary>
/// What the engine adds to a drawn frame of a run. In one window, samples of game frames (a world
/// step, then the game's renderer drawing the frame's draw list) alternate with samples of a bare
/// Raylib loop drawing the same pictures, taken from the game's latest draw list. Both end with
/// the same EndDrawing and nothing paces them (no frame cap, no vsync), so the ratio is the work.
/// </summary>
internal static class FrameBench
{
    private const int Width = 450;
    private const int Height = 800;
    private const float Step = 1f / 60f;
    private const double Target = 1.15;

    /// <summary>Managed bytes a steady window frame (world step, renderer, EndDrawing) may allocate, median.</summary>
    private const double BytesTarget = 64;

    private static readonly Color Background = new(28, 36, 52, 255);

    public static void Run(int pairs, int framesPerSample, string? screenshotPath)
    {
        if (DisplayProbe.WhyNoDisplay() is { } why)
        {
            Console.WriteLine($"frame: not measured: {why}");
            return;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags((ConfigFlags)0);
        Raylib.InitWindow(Width, Height, "Contrail frame benchmark");
        Raylib.SetTargetFPS(0);
        var renderer = new RaylibRenderer();
        var bare = new BareDrawer();
        try
        {
            var settings = new Dictionary<string, string?>
            {
                ["Window:Width"] = Width.ToString(CultureInfo.InvariantCulture),
                ["Window:Height"] = Height.ToString(CultureInfo.InvariantCulture),
                ["Ads:Simulation:Seed"] = "1",

                // A returning player's frame: no consent panel over the run, and the VPN gate passes.
                ["Ads:Simulation:ConsentDialogState"] = "DoesNotApply",
            };
            using var host = BenchHost.Start(seed: 1, autopilot: false, settings);
            Measure(host.World, renderer, bare, pairs, framesPerSample);
            if (screenshotPath is not null)
            {
                Screenshot(host.World, renderer, bare, screenshotPath);
            }
        }
        finally
        {
            bare.Dispose();
            renderer.Dispose();
            Raylib.CloseWindow();
        }
    }

    private static void Measure(World world, RaylibRenderer renderer, BareDrawer bare, int pairs, int framesPerSample)
    {
        world.Rendering.BuildDrawList = true;
        world.Screen.SetSize(Width, Height);
        var game = new GameFrames(world, renderer);

        // The menu settles (the ad network starts, the plane flies behind the menu), then a run starts.
        world.Step(0f);
        game.Sample(60);

        // The VPN gate checks 2 s after the start and its overlay fades out.
        game.Sample(150);

        // As the menu's play button does it: the run starts and the menu goes.
        if (MainMenuGUI.instance is { } menu && menu.IsAlive())
        {
            menu.OnPlayButtonClick();
        }
        else
        {
            GameManager.instance!.StartGame(resetScore: true, resetOneMoreChance: true);
        }

        // Seven seconds in, the first missiles are out (they come every five seconds).
        game.Sample(420);
        bare.Take(world.Rendering.DrawList, Height);
        BareSample(bare, 180);

        var ratios = new List<double>();
        var gameTimes = new List<double>();
        var stepTimes = new List<double>();
        var drawTimes = new List<double>();
        var bareTimes = new List<double>();
        var commands = new List<double>();
        var frameBytes = new List<double>();
        var drawBytes = new List<double>();
        for (var i = 0; i < pairs; i++)
        {
            var a = game.Sample(framesPerSample);
            commands.Add(world.Rendering.DrawList.Count);

            // The pictures the game drew last, so both halves of the pair draw the same things.
            bare.Take(world.Rendering.DrawList, Height);
            var b = BareSample(bare, framesPerSample);
            gameTimes.Add(a.Frame);
            stepTimes.Add(a.Step);
            drawTimes.Add(a.Draw);
            bareTimes.Add(b);
            ratios.Add(a.Frame / b);
            frameBytes.Add(a.Bytes);
            drawBytes.Add(a.DrawBytes);
        }

        var ratio = Median(ratios);
        var (textured, plain, lines, radial) = bare.Counts;
        var plane = Plane.instance;
        Console.WriteLine($"frame: window {Width}x{Height}, a run in progress (state {GameManager.instance!.gameState}, plane {(plane.IsAlive() ? "alive" : "gone")}), "
            + $"draw list of {F(Median(commands), "0")} commands (last: {textured} textured quads, {plain} plain rectangles, {lines} text lines{(radial > 0 ? $", {radial} radial fills drawn whole by the bare loop" : string.Empty)}), "
            + $"{world.Rendering.LastVisibleCount} sprites in view of {world.Rendering.IndexedSpriteCount} indexed, {world.ObjectCount} objects");
        Console.WriteLine($"frame: game frame {Ms(Median(gameTimes))} (world step {Ms(Median(stepTimes))}, renderer and EndDrawing {Ms(Median(drawTimes))}), bare Raylib frame {Ms(Median(bareTimes))}");
        Console.WriteLine($"frame: median ratio game/bare {F(ratio, "0.000")} over {pairs} pairs of {framesPerSample} frames each (target <= {F(Target, "0.00")}) {Verdict(ratio <= Target)}");
        var bytes = Median(frameBytes);
        Console.WriteLine($"frame: a window frame allocates {F(bytes, "0")} managed bytes, median (renderer and EndDrawing {F(Median(drawBytes), "0")}) (target <= {F(BytesTarget, "0")}) {Verdict(bytes <= BytesTarget)}");
    }

    /// <summary>One more game frame and one bare frame written as pictures, to show what was measured.</summary>
    private static void Screenshot(World world, RaylibRenderer renderer, BareDrawer bare, string path)
    {
        var full = Path.GetFullPath(path);
        var bareFile = Path.ChangeExtension(full, null) + "-bare.png";
        world.Step(Step);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Background);
        renderer.Draw(world.Rendering.DrawList, Width, Height);
        Save(full);
        Raylib.EndDrawing();
        bare.Take(world.Rendering.DrawList, Height);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Background);
        bare.Draw();
        Save(bareFile);
        Raylib.EndDrawing();
        Console.WriteLine($"frame: pictures of the last game frame and of the bare loop drawing it: \"{full}\", \"{bareFile}\"");

        static void Save(string file)
        {
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            try
            {
                Raylib.ExportImage(image, file);
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
    }

    private static double BareSample(BareDrawer bare, int frames)
    {
        var times = new double[frames];
        var stopwatch = new Stopwatch();
        for (var i = 0; i < frames; i++)
        {
            stopwatch.Restart();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Background);
            bare.Draw();
            Raylib.EndDrawing();
            times[i] = stopwatch.Elapsed.TotalSeconds;
        }

        return Median(times);
    }

    /// <summary>Frames of the game as the window loop draws them, the plane kept out of harm's way.</summary>
    private sealed class GameFrames(World world, RaylibRenderer renderer)
    {
        public (double Frame, double Step, double Draw, double Bytes, double DrawBytes) Sample(int frames)
        {
            var total = new double[frames];
            var steps = new double[frames];
            var draws = new double[frames];
            var bytes = new double[frames];
            var drawBytes = new double[frames];
            var stopwatch = new Stopwatch();
            for (var i = 0; i < frames; i++)
            {
                // Missiles pass through an invulnerable plane, so the run goes on for the whole benchmark.
                if (Plane.instance is { } plane && plane.IsAlive())
                {
                    plane.isInvulnerable = true;
                }

                var before = GC.GetAllocatedBytesForCurrentThread();
                stopwatch.Restart();
                world.Step(Step);
                var stepped = stopwatch.Elapsed.TotalSeconds;
                var afterStep = GC.GetAllocatedBytesForCurrentThread();
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Background);
                renderer.Draw(world.Rendering.DrawList, Width, Height);
                Raylib.EndDrawing();
                var done = stopwatch.Elapsed.TotalSeconds;
                var after = GC.GetAllocatedBytesForCurrentThread();
                bytes[i] = after - before;
                drawBytes[i] = after - afterStep;
                total[i] = done;
                steps[i] = stepped;
                draws[i] = done - stepped;
            }

            return (Median(total), Median(steps), Median(draws), Median(bytes), Median(drawBytes));
        }
    }
}
