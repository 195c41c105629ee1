/*
 * Plays the autopilot for the requested number of simulated minutes, one HeadlessLoop.Run call per
 * minute, and judges whether the game stays free of faults, stuck offers and growth. The log
 * counter and fault handlers are attached before the host starts; the skipper and samplers need
 * the host's world, so they come after it and before the first minute. Each completed minute adds
 * its peaks to lists and updates the heap readings. Verdicts and Bounded then turn that state,
 * held in top-level locals, into printed lines while the host is still open.
 */
using System.Globalization;
using Contrail.Ads.Sdk;
using Contrail.Bench;
using Contrail.Bench.Soak;
using Contrail.Desktop.Hosting;
using Contrail.Engine.Core;
using Contrail.Engine.Logging;
using Contrail.Platform.Local.Ads;
using static Contrail.Bench.Figures;

// An hour of the headless autopilot against an unreliable ad network: loads fail, displays fail,
// some rewarded videos are skipped before their reward. Prints a line per simulated minute and a
// verdict; exits 0 whatever the verdict, 1 when the game threw out of a frame.
// Run with: dotnet run -c Release --project bench/Contrail.Bench.Soak -- [--minutes 60] [--seed 1]
if (args.Contains("--help") || args.Contains("-h"))
{
    Console.WriteLine("""
        usage: dotnet run -c Release --project bench/Contrail.Bench.Soak -- [--minutes N] [--seed S]
          --minutes N  simulated minutes of play against the failing ad network (default 60; shorten with e.g. 5)
          --seed S     the run's seed (default 1)
        Prints a line per simulated minute and a verdict; exits 1 only when the game threw out of a frame.
        """);
    return 0;
}

// A missing option takes its default, while text that is not an integer throws before the game
// starts. With fewer than two minutes the run still plays, but Bounded has no halves to compare,
// so the verdict is FAIL.
var minutes = IntOption("--minutes") ?? 60;
var seed = IntOption("--seed") ?? 1;
const int FramesPerMinute = 3600;
const double HangSeconds = 60;
const double HeapTolerance = 0.10;

var inv = CultureInfo.InvariantCulture;
var network = new Dictionary<string, string?>
{
    ["Ads:Simulation:Seed"] = seed.ToString(inv),
    ["Ads:Simulation:Banner:FillRate"] = "0.6",
    ["Ads:Simulation:Interstitial:FillRate"] = "0.6",
    ["Ads:Simulation:Rewarded:FillRate"] = "0.6",
    ["Ads:Simulation:Interstitial:DisplayFailureRate"] = "0.3",
    ["Ads:Simulation:Rewarded:DisplayFailureRate"] = "0.3",

    // Shorter than the eight seconds after which an unattended run closes a full-screen ad, so
    // a video watched to the end earns its reward; the skipper makes some of them end early.
    ["Ads:Simulation:RewardedDurationSeconds"] = "5",
};
const double SkipShare = 0.3;
Console.WriteLine($"soak: {minutes} simulated minutes, seed {seed}; network: fill 0.6 (banner, interstitial, rewarded), display failures 0.3 (interstitial, rewarded), "
    + $"rewarded videos of 5 s of which {F(SkipShare * 100, "0")}% are skipped before the reward, full-screen ads close themselves after 8 s");

var log = new LogCounter();
Log.AddSink(log);
var outsideFaults = new List<string>();
// Both events can be raised on threads other than the one playing the game, hence the lock in
// Record. These faults count in the verdict but do not stop the minute loop.
AppDomain.CurrentDomain.UnhandledException += (_, e) => Record(outsideFaults, "unhandled: " + e.ExceptionObject);
TaskScheduler.UnobservedTaskException += (_, e) => Record(outsideFaults, "unobserved task: " + e.Exception);

Exception? fault = null;
var faultMinute = 0;
long heapAfterFirst = 0;
long heapAtEnd = 0;
var maxRoutines = new List<int>();
var maxObjects = new List<int>();
// Declared outside the host's block because Verdicts captures offers and runs; both must be
// assigned before it is called.
OfferTracker offers;
RewardSkipper skipper;
int runs;
IReadOnlyList<SimulatedAdUnit> units;
using (var host = BenchHost.Start(seed, autopilot: true, network))
{
    var world = host.World;
    var skipperObject = new GameObject("RewardSkipper");
    // The run passes through scene loads, and without this the skipper would go with the scene it
    // was made in.
    skipperObject.KeepAcrossSceneLoads();
    skipper = skipperObject.AddComponent<RewardSkipper>();
    skipper.SkipShare = SkipShare;
    skipper.Seed(seed);
    offers = new OfferTracker(HangSeconds);
    // The sampler subscribes to the world's frame end and passes each frame on to the tracker, so
    // offers are followed only from here until Stop.
    var sampler = new MinuteSampler(world, offers);
    var sdk = (SimulatedMaxSdk)MaxSdk.Current;
    var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
    for (var minute = 1; minute <= minutes; minute++)
    {
        sampler.BeginMinute();
        try
        {
            HeadlessLoop.Run(world, FramesPerMinute, static () => false);
        }
        catch (Exception e)
        {
            // The faulted minute adds nothing to the peak lists, and the heap figures stay those
            // of the last completed minute.
            fault = e;
            faultMinute = minute;
            break;
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread();
        // Collecting first leaves out garbage awaiting collection, so readings of different
        // minutes compare what is still held.
        var heap = GC.GetTotalMemory(forceFullCollection: true);
        // The baseline is taken after a whole minute of play, so what the game loads while
        // starting does not count as growth.
        if (minute == 1)
        {
            heapAfterFirst = heap;
        }

        heapAtEnd = heap;
        maxRoutines.Add(sampler.MaxRoutines);
        maxObjects.Add(sampler.MaxObjects);
        var (full, failed) = FullScreen(sdk.Units);
        var open = offers.OpenFor(world.Time.RealtimeAsDouble) is { } age ? $" (one open for {F(age, "0.0")} s)" : string.Empty;
        Console.WriteLine($"minute {minute,2}: routines {sampler.MinRoutines}..{sampler.MaxRoutines}, objects {sampler.MinObjects}..{sampler.MaxObjects}, "
            + $"heap {F(heap / 1048576.0)} MB, allocated {F((allocated - allocatedBefore) / 1048576.0)} MB; "
            + $"runs {host.Pilot!.Runs}, crashes {log.Crashes}, offers {offers.Begun} begun / {offers.Ended} ended{open}; "
            + $"full-screen ads {full} shown, {failed} failed to show, {skipper.Skipped} of {skipper.RewardedShows} rewarded skipped");
        // Read again after printing, so the report's own strings and lists are not charged to the
        // next minute.
        allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
    }

    sampler.Stop();
    runs = host.Pilot!.Runs;
    units = [.. sdk.Units];
    var openAtEnd = offers.OpenFor(world.Time.RealtimeAsDouble);
    Console.WriteLine();
    foreach (var unit in units)
    {
        Console.WriteLine($"ads: {unit.Format} \"{unit.Identifier}\": {unit.Loads} loaded, {unit.LoadFailures} failed to load, {unit.Displays} shown, {unit.DisplayFailures} failed to show, {unit.Rewards} rewards, {unit.Clicks} clicks");
    }

    Console.WriteLine($"log: {log.Errors} errors, {log.Warnings} warnings");
    foreach (var line in log.FirstErrors)
    {
        Console.WriteLine($"log: error: {line}");
    }

    foreach (var line in log.FirstWarnings)
    {
        Console.WriteLine($"log: warning: {line}");
    }

    Verdicts(openAtEnd);
}

return fault is null ? 0 : 1;

void Verdicts(double? openAtEnd)
{
    var ok = true;
    var exceptions = (fault is null ? 0 : 1) + outsideFaults.Count;
    Console.WriteLine($"verdict: unhandled exceptions {exceptions} (target 0) {Verdict(exceptions == 0)}");
    if (fault is not null)
    {
        Console.WriteLine($"verdict: the game threw out of a frame in minute {faultMinute}: {fault}");
    }

    foreach (var line in outsideFaults)
    {
        Console.WriteLine($"verdict: {line}");
    }

    ok &= exceptions == 0;

    // The last offer may still be running when the hour ends; one open for less than the hang limit is not stuck.
    var inProgress = openAtEnd is < HangSeconds ? 1 : 0;
    // An offer still open for 20 s counts as in progress: 12 begun, 11 ended and 1 running passes.
    // A run with no offers fails, since it shows nothing about how they end.
    var offersOk = offers.Begun > 0 && offers.Ended + inProgress == offers.Begun && offers.EndedTwice == 0 && offers.Hung == 0;
    Console.WriteLine($"verdict: one-more-chance offers: {offers.Begun} seen, {offers.Ended} ended ({offers.EndedByChance} continued the run, {offers.EndedByFail} ended it), "
        + $"{inProgress} still running at the end, {offers.Hung} open over {F(HangSeconds, "0")} s, {offers.EndedTwice} ended twice, longest open {F(offers.LongestOpenSeconds, "0.0")} s; "
        + $"{offers.EndedWithoutOffer} crashes ended at once without an offer; {log.Crashes} crashes in {runs} runs (target: every offer ends, once) {Verdict(offersOk)}");
    ok &= offersOk;

    // The &= operator does not short-circuit, so each check prints its line even after an earlier
    // one has failed.
    ok &= Bounded("live routines", maxRoutines);
    ok &= Bounded("objects", maxObjects);

    // If minute 1 never completed, growth is NaN and the comparison below is false. Shrinking
    // counts too: from 200 MB, 215 MB is +7.5% and passes, while 170 MB is -15% and fails.
    var growth = heapAfterFirst > 0 ? (heapAtEnd - heapAfterFirst) / (double)heapAfterFirst : double.NaN;
    var heapOk = fault is null && Math.Abs(growth) <= HeapTolerance;
    Console.WriteLine($"verdict: managed heap after minute 1 {F(heapAfterFirst / 1048576.0)} MB, after the run {F(heapAtEnd / 1048576.0)} MB, change {F(growth * 100, "+0.0;-0.0")}% (target within {F(HeapTolerance * 100, "0")}%) {Verdict(heapOk)}");
    ok &= heapOk;
    Console.WriteLine($"verdict: {(ok ? "PASS" : "FAIL")}");
}

// Bounded: the highest count of the second half of the run is no higher than that of the first half, give or take a tenth.
bool Bounded(string what, List<int> perMinute)
{
    // Both halves need at least one entry, because Max throws on an empty sequence.
    if (perMinute.Count < 2)
    {
        Console.WriteLine($"verdict: {what}: too few minutes to judge {Verdict(false)}");
        return false;
    }

    // An odd count gives the extra minute to the second half: 5 minutes compare 1-2 with 3-5.
    var half = perMinute.Count / 2;
    var first = perMinute.Take(half).Max();
    var second = perMinute.Skip(half).Max();
    // The extra 2 keeps small counts from failing on a single routine or object: a first peak of
    // 10 allows 13, one of 100 allows 112.
    var ok = second <= (first * 1.1) + 2;
    Console.WriteLine($"verdict: {what}: highest {first} in minutes 1-{half}, {second} in minutes {half + 1}-{perMinute.Count}, lowest minute's highest {perMinute.Min()} (target: no growth beyond a tenth) {Verdict(ok)}");
    return ok;
}

static (int Shown, int Failed) FullScreen(IReadOnlyList<SimulatedAdUnit> units)
{
    int shown = 0, failed = 0;
    foreach (var unit in units)
    {
        if (unit.Format != SimulatedAdFormat.Banner)
        {
            shown += unit.Displays;
            failed += unit.DisplayFailures;
        }
    }

    return (shown, failed);
}

static void Record(List<string> into, string line)
{
    lock (into)
    {
        into.Add(line);
    }
}

int? IntOption(string name)
{
    // The first exact match wins, and a name given as the last argument, with no value after it,
    // counts as absent.
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : null;
}
