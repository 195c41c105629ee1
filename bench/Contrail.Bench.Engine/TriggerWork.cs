using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Contrail.Engine.Core;
using Contrail.Engine.Mathematics;
using Contrail.Engine.Physics;

/// <summary>
/// The trigger pass alone, with missiles circling a plane at the same density whatever their
/// number (so real contacts grow with the number, not with its square): the time of one pass,
/// which a frame runs about once, for each count, and how much each doubling costs. The pass that
/// tests every pair is timed beside it for the record.
/// </summary>
internal static class TriggerWork
{
    private const double TargetAt800 = 1e-3;
    private const double TargetPerDoubling = 2.3;
    private static readonly int[] Counts = [10, 200, 400, 800, 1600];

    public static bool Run()
    {
        // Warm both ways up.
        Measure(400, allPairs: false, steps: 200);
        Measure(200, allPairs: true, steps: 50);

        var times = new double[Counts.Length];
        for (var i = 0; i < Counts.Length; i++)
        {
            var n = Counts[i];
            var (median, contacts) = Repeat(n, allPairs: false, steps: 300);
            times[i] = median;
            var reference = n <= 800 ? Repeat(n, allPairs: true, steps: n <= 200 ? 300 : 40).Median : double.NaN;
            var old = double.IsNaN(reference) ? "every pair: not run" : "every pair " + Us(reference);
            Console.WriteLine($"trigger work: {n,4} missiles: {Us(median)} per pass ({F(contacts, "0.0")} contacts touching on average; {old})");
        }

        var ok = times[Array.IndexOf(Counts, 800)] <= TargetAt800;
        var ratios = new List<string>();
        for (var i = 2; i < Counts.Length; i++)
        {
            var r = times[i] / times[i - 1];
            ok &= r <= TargetPerDoubling;
            ratios.Add($"{Counts[i - 1]}->{Counts[i]} x{F(r, "0.00")}");
        }

        Console.WriteLine($"trigger work: 800 missiles {Us(times[3])} (target <= 1000 us); per doubling {string.Join(", ", ratios)} (target <= x{F(TargetPerDoubling, "0.0")}) {(ok ? "PASS" : "FAIL")}");
        return ok;
    }

    private static (double Median, double Contacts) Repeat(int n, bool allPairs, int steps)
    {
        var medians = new List<double>();
        double contacts = 0;
        for (var i = 0; i < 5; i++)
        {
            var (m, c) = Measure(n, allPairs, steps);
            medians.Add(m);
            contacts = c;
        }

        medians.Sort();
        return (medians[medians.Count / 2], contacts);
    }

    private static (double Median, double Contacts) Measure(int n, bool allPairs, int steps)
    {
        var world = new World();
        world.Physics.AllPairs = allPairs;
        var random = new Random(n);

        // The plane, a few pickups, and the missiles on a disc that grows with their number.
        var plane = new GameObject("Plane");
        plane.AddComponent<SphereCollider>().Radius = 0.38f;
        plane.AddComponent<Rigidbody>();
        var radius = 4f * MathF.Sqrt(n);
        for (var i = 0; i < 6; i++)
        {
            var item = new GameObject("Point" + i);
            item.Transform.Position = RandomOnDisc(random, radius);
            item.AddComponent<SphereCollider>().Radius = 0.4f;
        }

        var bodies = new Rigidbody[n];
        for (var i = 0; i < n; i++)
        {
            var missile = new GameObject("Missile" + i);
            missile.Transform.Position = RandomOnDisc(random, radius);
            missile.AddComponent<BoxCollider>().Size = new Vector3(0.28f, 0.3f, 0.8f);
            bodies[i] = missile.AddComponent<Rigidbody>();
        }

        var physics = world.Physics;
        var times = new double[steps];
        var stopwatch = new Stopwatch();
        var touching = new List<(Collider A, Collider B)>();
        double contacts = 0;
        for (var s = 0; s < steps; s++)
        {
            // Circling the plane, turned along their course, as homing missiles that keep missing it.
            foreach (var body in bodies)
            {
                var p = body.Transform.Position;
                var course = Vector3.Normalize(new Vector3(-p.Z, 0f, p.X) + (p * -0.05f)) * 5f;
                body.Velocity = course;
                body.Transform.Rotation = Rotations.LookRotation(course);
            }

            physics.Integrate(0.02f);
            stopwatch.Restart();
            physics.RunTriggerEnters();
            times[s] = stopwatch.Elapsed.TotalSeconds;
            if (s % 50 == 0)
            {
                physics.CollectTouching(touching, allPairs: false);
                contacts += touching.Count;
            }
        }

        Array.Sort(times);
        return (times[steps / 2], contacts / ((steps + 49) / 50));
    }

    private static Vector3 RandomOnDisc(Random random, float radius)
    {
        var angle = random.NextSingle() * MathF.Tau;
        var r = MathF.Sqrt(random.NextSingle()) * radius;
        return new Vector3(MathF.Cos(angle) * r, 0f, MathF.Sin(angle) * r);
    }

    private static string F(double value, string format) => value.ToString(format, CultureInfo.InvariantCulture);

    private static string Us(double seconds) => F(seconds * 1e6, "0.0") + " us";
}
