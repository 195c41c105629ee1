/*
 * Parses the options, works in one temporary folder, and ends with 0 for no failed kill, 1 for at
 * least one and 2 for bad usage. IdleEndOfFrame goes first, in a subfolder of its own, and only
 * prints its figures, so an allocation or a write seen there leaves the exit code alone. One
 * StoreKillLoop then serves all rounds, and its outcomes supply the failure count and the times
 * that Percentile reads.
 */
using System.Diagnostics;
using System.Globalization;
using Contrail.Platform.Local.StoreWriter;

// Kills the preference store writer many times at random moments and checks the store after each
// kill. Exits 0 only when every kill left a sound store holding the last reported frame. First it
// measures what the host's end-of-frame call costs when nothing changed, the call made 60 times a
// second for the whole run: the target is no allocation at all.
using Contrail.Platform.Local.Preferences;

const string Usage = "usage: dotnet run -c Release --project bench/Contrail.Bench.StoreCrash -- [--kills N] [--seed S]";
var kills = 500;
var seed = 20261223;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        // Without a value after it, the option falls through to the usage error; ++i steps over
        // the value so the loop does not read it as an option.
        case "--kills" when i + 1 < args.Length:
            kills = int.Parse(args[++i], CultureInfo.InvariantCulture);
            break;
        case "--seed" when i + 1 < args.Length:
            seed = int.Parse(args[++i], CultureInfo.InvariantCulture);
            break;
        case "--help" or "-h":
            Console.WriteLine(Usage);
            Console.WriteLine("Measures the idle end-of-frame call's allocations, then kills a writing process N times (default 500;");
            Console.WriteLine("shorten with e.g. --kills 50) and checks the store after each kill; exits 0 only when every kill left it sound.");
            return 0;
        default:
            Console.Error.WriteLine(Usage);
            return 2;
    }
}

var folder = Directory.CreateTempSubdirectory("contrail-store-crash-").FullName;
try
{
    IdleEndOfFrame(Path.Combine(folder, "idle"));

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
    // Percentile and times[^1] both rely on ascending order.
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

static void IdleEndOfFrame(string folder)
{
    const int Calls = 100_000;
    Directory.CreateDirectory(folder);
    var store = new FilePreferenceStore(folder);
    store.SetString("s", "value");
    store.SetInt("i", 7);
    // Ends the frame holding the two new values before the baseline is taken, so storing them
    // stays out of the figures.
    store.EndFrame();
    store.EndFrame();

    var written = File.GetLastWriteTimeUtc(store.FilePath);
    // Counts this thread only; allocations made on other threads would not show.
    var before = GC.GetAllocatedBytesForCurrentThread();
    var start = Stopwatch.GetTimestamp();
    for (var i = 0; i < Calls; i++)
    {
        store.EndFrame();
    }

    var elapsed = Stopwatch.GetElapsedTime(start);
    var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
    var touched = File.GetLastWriteTimeUtc(store.FilePath) != written;
    // Milliseconds times 1e6 are nanoseconds: 5 ms over 100,000 calls prints as 50 ns.
    Console.WriteLine($"idle end of frame: {allocated} bytes allocated over {Calls} calls (target 0), {elapsed.TotalMilliseconds * 1e6 / Calls:F0} ns a call, file {(touched ? "WRITTEN" : "untouched")}");
}

// Takes the element at floor(p * count) without interpolating: of 500 times, the median is index
// 250 and p95 index 475. The cap keeps p = 1 on the last element.
static double Percentile(List<double> sorted, double p) => sorted[(int)Math.Min(sorted.Count - 1, Math.Floor(p * sorted.Count))];
