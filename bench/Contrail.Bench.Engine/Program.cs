/*
 * Runs the engine's checks in turn and folds their verdicts into the process exit code. Each check
 * here builds its own `World`, steps it by a fixed sixtieth of a second on the calling thread, and
 * prints one line with its figure. `InertObjects` compares timings from `Measure`, which gets a
 * fresh scene from `BuildScene`; `WaitingRoutines` counts allocated bytes instead of time. No
 * `GameObject` is handed to a world, so the `World` is constructed before the objects meant for
 * it.
 */
using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Contrail.Engine.Core;
using Contrail.Engine.Mathematics;
using Contrail.Engine.Rendering;
using Contrail.Engine.Routines;

// Headless engine figures: what inert objects add to a frame, and what waiting routines allocate.
// Run with: dotnet run -c Release --project bench/Contrail.Bench.Engine
if (args.Contains("--help") || args.Contains("-h"))
{
    Console.WriteLine("""
        usage: dotnet run -c Release --project bench/Contrail.Bench.Engine [-- PAIRS]
          PAIRS  pairs of samples of the inert-object figures (default 20; fewer is quicker and noisier)
        Prints the engine's figures (inert objects, waiting routines, the trigger pass), each with its
        target; exits 1 when a target is missed.
        """);
    return 0;
}

var pairs = args.Length > 0 && int.TryParse(args[0], out var p) ? p : 20;
// The `&=` below evaluates its right side even when `ok` is already false, so a missed target does
// not keep later checks from running and printing.
var ok = true;

// The target: objects with no per-frame behaviour cost nothing while no camera sees them.
ok &= InertObjects(pairs, inView: false);

// For information: spread like the cloud field, the few in view are drawn like any sprite.
InertObjects(pairs, inView: true);
ok &= WaitingRoutines();
ok &= TriggerWork.Run();
return ok ? 0 : 1;

static bool InertObjects(int pairs, bool inView)
{
    const int framesPerSample = 300;
    var ratios = new List<double>();
    var baseTimes = new List<double>();
    var inertTimes = new List<double>();

    // Warm both paths up before measuring.
    Measure(false, inView, 100);
    Measure(true, inView, 100);
    for (var i = 0; i < pairs; i++)
    {
        var a = Measure(false, inView, framesPerSample);
        var b = Measure(true, inView, framesPerSample);
        baseTimes.Add(a);
        inertTimes.Add(b);
        // Dividing within a pair lets a slow spell of the machine weigh on both samples: 100 us
        // and 104 us give 1.04, which passes. The printed ratio is the median of these, not the
        // quotient of the two printed medians.
        ratios.Add(b / a);
    }

    var ratio = Median(ratios);
    var where = inView ? "spread over the field, a few in view (drawn)" : "outside every camera's view";
    var verdict = inView ? "(information)" : ratio <= 1.05 ? "(target <= 1.05) PASS" : "(target <= 1.05) FAIL";
    Console.WriteLine($"inert objects {where}: base frame {Median(baseTimes) * 1e6:F1} us, with 35000 inert objects {Median(inertTimes) * 1e6:F1} us, median ratio {ratio:F3} over {pairs} pairs {verdict}");
    return ratio <= 1.05;
}

static double Measure(bool withInert, bool inView, int frames)
{
    var world = BuildScene(withInert, inView);
    // Untimed steps, so the cost of the first frames after building the scene stays out of the
    // samples.
    for (var i = 0; i < 30; i++)
    {
        world.Step(1f / 60f);
    }

    var times = new double[frames];
    var sw = new Stopwatch();
    for (var i = 0; i < frames; i++)
    {
        sw.Restart();
        world.Step(1f / 60f);
        times[i] = sw.Elapsed.TotalSeconds;
    }

    return Median(times);
}

static World BuildScene(bool withInert, bool inView)
{
    var world = new World();
    world.Rendering.BuildDrawList = true;
    var camera = new GameObject("camera");
    camera.Transform.Rotation = Rotations.Euler(90f, 0f, 0f);
    camera.Transform.Position = new Vector3(0f, 20f, 0f);
    var cam = camera.AddComponent<Camera>();
    cam.OrthographicSize = 12f;
    cam.IsMain = true;
    // The fixed seed, with the movers drawn before the inert objects, gives both scenes of a pair
    // the same movers in the same places.
    var random = new Random(1);

    // The live part of the scene: moving sprites with a per-frame behaviour, as in a run.
    for (var i = 0; i < 200; i++)
    {
        var go = new GameObject("mover" + i);
        go.Transform.Position = new Vector3((random.NextSingle() - 0.5f) * 30f, 0f, (random.NextSingle() - 0.5f) * 30f);
        go.Transform.Rotation = Rotations.Euler(90f, 0f, 0f);
        go.AddComponent<SpriteRenderer>().Size = new Vector2(0.8f, 0.8f);
        go.AddComponent<Mover>().Phase = i;
    }

    if (withInert)
    {
        var field = new GameObject("field");
        for (var i = 0; i < 35000; i++)
        {
            var go = new GameObject("inert" + i);
            // The square root stops objects crowding the centre: a draw of 0.25 gives radius 400,
            // half the radius and a quarter of the area. No object lies beyond 800, so the shifted
            // field begins near X = 1200.
            var d = Vector2.Normalize(new Vector2(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f)) * MathF.Sqrt(random.NextSingle()) * 800f;
            // Out of view: the same field, carried beyond the camera's sight.
            go.Transform.Position = inView ? new Vector3(d.X, 1f, d.Y) : new Vector3(d.X + 2000f, 1f, d.Y);
            go.Transform.Rotation = Rotations.Euler(90f, 0f, 0f);
            go.Transform.SetParent(field.Transform);
            go.AddComponent<SpriteRenderer>().Size = new Vector2(3f, 2f);
        }
    }

    return world;
}

static bool WaitingRoutines()
{
    var world = new World();
    var host = new GameObject("host").AddComponent<Mover>();
    // Far longer than the 720 steps below, which cover 12 seconds of game time, so no routine
    // comes due while bytes are counted.
    var wait = new WaitForSeconds(1e6f);
    for (var i = 0; i < 10000; i++)
    {
        host.StartCoroutine(Sleep(wait));
    }

    // Allocations made while the routines start and settle happen here, before the first reading.
    for (var i = 0; i < 120; i++)
    {
        world.Step(1f / 60f);
    }

    const int frames = 600;
    var before = GC.GetAllocatedBytesForCurrentThread();
    for (var i = 0; i < frames; i++)
    {
        world.Step(1f / 60f);
    }

    var perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
    Console.WriteLine($"waiting routines: {world.Routines.ActiveCount} routines waiting on game time, {perFrame:F1} managed bytes per frame over {frames} frames (target 0) {(perFrame == 0 ? "PASS" : "FAIL")}");
    // Compared unrounded: a single 24-byte object over 600 frames is 0.04, printed as 0.0 yet
    // still a FAIL.
    return perFrame == 0;
}

static IEnumerator Sleep(WaitForSeconds wait)
{
    while (true)
    {
        yield return wait;
    }
}

// Sorts a copy, leaving the caller's order alone, and needs at least one value. An even count
// yields the upper middle: index 10 of 20.
static double Median(IList<double> values)
{
    var sorted = values.OrderBy(v => v).ToArray();
    return sorted[sorted.Length / 2];
}

/// <summary>
/// Moves at one unit per second in a turning direction, tracing a circle of radius 1, so it changes
/// position each frame yet stays near its start.
/// </summary>
internal sealed class Mover : Component
{
    public int Phase;

    protected override void Update()
    {
        var t = Time.Time + Phase;
        Transform.Position += new Vector3(MathF.Cos(t), 0f, MathF.Sin(t)) * Time.DeltaTime;
    }
}
