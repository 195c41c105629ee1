using System.Diagnostics;
using System.Globalization;
using Contrail.Platform.Local.StoreWriter;

// Kills the preference store writer many times at random moments and checks the store after each
// kill. Exits 0 only when every kill left a sound store holding the last reported frame.
var kills = 500;
var seed = 20261223;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--kills" when i + 1 < args.Length:
            kills = int.Parse(args[++i], CultureInfo.InvariantCulture);
            break;
        case "--seed" when i + 1 < args.Length:
            seed = int.Parse(args[++i], CultureInfo.InvariantCulture);
            break;
        default:
            Console.Error.WriteLine("usage: Contrail.Bench.StoreCrash [--kills N] [--seed S]");
            return 2;
    }
}

var folder = Directory.CreateTempSubdirectory("contrail-store-crash-").FullName;
try
{
    var loop = new StoreKillLoop(folder, seed);
    var times = new List<double>(kills);
    var failures = 0;
    var total = Stopwatch.StartNew();
    for (var i = 0; i < kills; i++)
    {
        var outcome = loop.KillOnce();
        times.Add(outcome.Elapsed.TotalMilliseconds);
        if (!outcome.Passed)
        {
            failures++;
            Console.WriteLine($"kill {outcome.Round} failed: {outcome.Failure}");
        }
    }

    total.Stop();
    times.Sort();
    Console.WriteLine($"kills: {kills}");
    Console.WriteLine($"failures: {failures}");
    Console.WriteLine($"median time per kill: {Percentile(times, 0.5):F1} ms (p95 {Percentile(times, 0.95):F1} ms, max {times[^1]:F1} ms)");
    Console.WriteLine($"frames written: {loop.FramesWritten}");
    Console.WriteLine($"total: {total.Elapsed.TotalSeconds:F1} s");
    return failures == 0 ? 0 : 1;
}
finally
{
    Directory.Delete(folder, recursive: true);
}

static double Percentile(List<double> sorted, double p) => sorted[(int)Math.Min(sorted.Count - 1, Math.Floor(p * sorted.Count))];
