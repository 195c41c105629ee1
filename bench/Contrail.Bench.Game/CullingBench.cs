using System.Diagnostics;
using System.Numerics;
using Contrail.Content;
using Contrail.Content.Art;
using Contrail.Engine.Core;
using Contrail.Engine.Mathematics;
using Contrail.Engine.Rendering;
using Contrail.Game.Spawning;
using static Contrail.Bench.Figures;

namespace Contrail.Bench.Game;

/// <summary>
/// What the size of the cloud field costs a frame once the field is made: the game's field of
/// 35,000 clouds against a tenth of it spread at the same density (radius times the square root
/// of a tenth), seen by the game's main camera from the same place. With culling through the
/// spatial index both frames should cost what their (equal) visible part costs.
/// </summary>
internal static class CullingBench
{
    private const int FullCount = 35000;
    private const float FullRadius = 800f;
    private const int FramesPerSample = 300;
    private const double Target = 1.2;

    /// <summary>Units per second: the default plane's speed, which the main camera follows.</summary>
    private const float CameraSpeed = 2f;

    private static readonly int SmallCount = FullCount / 10;
    private static readonly float SmallRadius = FullRadius * MathF.Sqrt(0.1f);

    public static void Run(int pairs)
    {
        // Both fields once first, so that the first pair is measured on warm code and caches.
        Measure(FullCount, FullRadius, 60);
        Measure(SmallCount, SmallRadius, 60);
        var fullTimes = new List<double>();
        var smallTimes = new List<double>();
        var ratios = new List<double>();
        Sample full = default;
        Sample small = default;
        for (var i = 0; i < pairs; i++)
        {
            full = Measure(FullCount, FullRadius, FramesPerSample);
            small = Measure(SmallCount, SmallRadius, FramesPerSample);
            fullTimes.Add(full.Median);
            smallTimes.Add(small.Median);
            ratios.Add(full.Median / small.Median);
        }

        var ratio = Median(ratios);
        Console.WriteLine($"culling: {FullCount} clouds in radius {F(FullRadius, "0")}: frame {Us(Median(fullTimes))} ({full.Visible} sprites in view, {full.Indexed} indexed); "
            + $"{SmallCount} clouds in radius {F(SmallRadius, "0.0")}: frame {Us(Median(smallTimes))} ({small.Visible} in view, {small.Indexed} indexed)");
        Console.WriteLine($"culling: median ratio {F(ratio, "0.000")} over {pairs} pairs of {FramesPerSample} frames (target <= {F(Target, "0.00")}) {Verdict(ratio <= Target)}");
        Moving(pairs);
        MoveCost();
    }

    /// <summary>For the record: the same pair with the camera flying over the field at the plane's speed, as it follows the plane in a run.</summary>
    private static void Moving(int pairs)
    {
        var ratios = new List<double>();
        var fullTimes = new List<double>();
        var smallTimes = new List<double>();
        for (var i = 0; i < pairs; i++)
        {
            var full = Measure(FullCount, FullRadius, FramesPerSample, CameraSpeed);
            var small = Measure(SmallCount, SmallRadius, FramesPerSample, CameraSpeed);
            fullTimes.Add(full.Median);
            smallTimes.Add(small.Median);
            ratios.Add(full.Median / small.Median);
        }

        Console.WriteLine($"culling (for the record): camera moving at {F(CameraSpeed, "0.0")} units/s: frame {Us(Median(fullTimes))} against {Us(Median(smallTimes))}, median ratio {F(Median(ratios), "0.000")}");
    }

    /// <summary>
    /// The frame in which the cloud field is moved to the plane, which the game does whenever the
    /// plane has flown 500 units from the field's centre: no more than 1 ms above an ordinary frame.
    /// </summary>
    private static void MoveCost()
    {
        var world = Build(FullCount, FullRadius, out var field);
        var stopwatch = new Stopwatch();
        var still = new List<double>();
        var moved = new List<double>();
        var movedBytes = new List<double>();
        for (var i = 0; i < 20; i++)
        {
            stopwatch.Restart();
            world.Step(1f / 60f);
            still.Add(stopwatch.Elapsed.TotalSeconds);

            // Back and forth, so the camera keeps seeing clouds.
            field.Position = i % 2 == 0 ? new Vector3(0f, 0f, 500f) : Vector3.Zero;
            var before = GC.GetAllocatedBytesForCurrentThread();
            stopwatch.Restart();
            world.Step(1f / 60f);
            moved.Add(stopwatch.Elapsed.TotalSeconds);
            movedBytes.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }

        var extra = moved.Max() - Median(still);
        Console.WriteLine($"culling: the frame that moves the {FullCount}-cloud field to the plane takes {Ms(Median(moved))} (median of 20, slowest {Ms(moved.Max())}; an ordinary frame {Us(Median(still))}), allocating {F(Median(movedBytes), "0")} bytes; "
            + $"the move itself at most {Ms(extra)} (target <= 1 ms) {Verdict(extra <= 1e-3)}");
    }

    private static Sample Measure(int count, float radius, int frames, float cameraSpeed = 0f)
    {
        var world = Build(count, radius, out _);
        var camera = world.Rendering.MainCamera!.Transform;
        var times = new double[frames];
        var stopwatch = new Stopwatch();
        for (var i = 0; i < frames; i++)
        {
            if (cameraSpeed > 0f)
            {
                camera.Position += new Vector3(0f, 0f, cameraSpeed / 60f);
            }

            stopwatch.Restart();
            world.Step(1f / 60f);
            times[i] = stopwatch.Elapsed.TotalSeconds;
        }

        return new Sample(Median(times), world.Rendering.LastVisibleCount, world.Rendering.IndexedSpriteCount);
    }

    /// <summary>The game's main camera over a field laid out as the game's cloud spawner lays its own.</summary>
    private static World Build(int count, float radius, out Transform field)
    {
        var world = new World();
        world.Screen.SetSize(450, 800);
        world.Rendering.BuildDrawList = true;
        GameRandom.Seed(1);

        var cameraObject = new GameObject("Main Camera");
        cameraObject.Transform.Position = new Vector3(0f, GameScene.MAIN_CAMERA_HEIGHT, 0f);
        cameraObject.Transform.Rotation = Rotations.Euler(90f, 0f, 0f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.IsMain = true;
        camera.OrthographicSize = GameScene.MAIN_CAMERA_SIZE;
        camera.Clear = CameraClear.SolidColor;
        camera.BackgroundColor = ProceduralArt.Paper;
        camera.CullingMask = SceneLayers.Mask(SceneLayers.PLAY_FIELD);

        // As the game's spawner makes its field: one sprite field, a copy of a template's picture per cloud.
        var templates = Enumerable.Range(0, ProceduralArt.CLOUD_VARIANTS).Select(i => GameTemplates.Cloud(world, i)).ToArray();
        var root = new GameObject("Clouds");
        var clouds = root.AddComponent<SpriteField>();
        var looks = templates.Select(t => clouds.AddLook(SpriteLook.Of(t.RequireComponent<SpriteRenderer>()))).ToArray();
        clouds.ItemRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        clouds.Reserve(count);
        for (var i = 0; i < count; i++)
        {
            var look = looks[GameRandom.Range(templates.Length)];
            var p = GameRandom.InsideUnitSphere();
            clouds.Add(look, new Vector3(p.X * radius, 1f, p.Z * radius));
        }

        world.Step(0f);
        for (var i = 0; i < 30; i++)
        {
            world.Step(1f / 60f);
        }

        field = root.Transform;
        return world;
    }

    private readonly record struct Sample(double Median, int Visible, int Indexed);
}
