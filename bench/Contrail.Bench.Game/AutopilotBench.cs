using System.Globalization;
using Contrail.Desktop.Autopilot;
using Contrail.Desktop.Hosting;
using static Contrail.Bench.Figures;

namespace Contrail.Bench.Game;

/// <summary>
/// The headless autopilot over the full scene (35,000 clouds), put together and stepped as the
/// desktop host does with --headless --autopilot --seconds: how fast it simulates, what a frame
/// allocates, and whether a full (generation 2) collection happens during play.
/// </summary>
internal static class AutopilotBench
{
    private const double SpeedTarget = 500;
    private const long BytesTarget = 1024;

    public static void Run(IReadOnlyList<int> seeds, float seconds)
    {
        foreach (var seed in seeds)
        {
            // Whatever an earlier run left behind is collected now, not during this one.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            RunOne(seed, seconds);
        }
    }

    private static void RunOne(int seed, float seconds)
    {
        var frames = (int)MathF.Round(seconds / HeadlessLoop.StepSeconds);
        // The ad network is seeded too (the host leaves it unseeded unless its settings say), so a
        // seed gives the same run every time.
        var settings = new Dictionary<string, string?> { ["Ads:Simulation:Seed"] = seed.ToString(CultureInfo.InvariantCulture) };
        using var host = BenchHost.Start(seed, autopilot: true, settings);
        var meter = new RunMeter(frames);
        meter.Start(host.World);
        var recorder = new FrameRecorder(host.World, frames);
        HeadlessLoop.Run(host.World, frames, static () => false);
        meter.Stop(host.World);

        var simulated = meter.SimulatedSeconds(HeadlessLoop.StepSeconds);
        foreach (var line in meter.Describe(host.Pilot!.Runs, host.Pilot.BestScore, HeadlessLoop.StepSeconds, seed).Split('\n'))
        {
            Console.WriteLine($"autopilot: {line}");
        }

        var speed = meter.WallSeconds > 0 ? simulated / meter.WallSeconds : 0;
        var medianBytes = meter.MedianBytesPerFrame;
        var gen2 = meter.Collections(2);
        var bytes = recorder.Bytes.ToArray();
        var times = recorder.Seconds.ToArray();
        Console.WriteLine($"autopilot: seed {seed}: first frame (scene start) {Ms(recorder.FirstFrameSeconds)} and {F(recorder.FirstFrameBytes / 1048576.0, "0.0")} MB, {recorder.FirstFrameFullCollections} generation-2 collections; "
            + $"play frames: median {Us(Median(times))}, 99th percentile {Us(Percentile(times, 0.99))}, slowest {Ms(times.Max())}; "
            + $"bytes per frame: mean {F(bytes.Average(), "0")}, 99th percentile {F(Percentile(bytes, 0.99), "0")}, largest {F(bytes.Max(), "0")}, in all {F(bytes.Sum() / 1048576.0, "0.0")} MB");
        Console.WriteLine($"autopilot: seed {seed}: {F(speed, "0.0")} simulated seconds per wall second (target >= {F(SpeedTarget, "0")}) {Verdict(speed >= SpeedTarget)}; "
            + $"{medianBytes} managed bytes per frame, median (target <= {BytesTarget}) {Verdict(medianBytes <= BytesTarget)}; "
            + $"{gen2} generation-2 collections (target 0) {Verdict(gen2 == 0)}");
        var stats = Contrail.Consent.Stats.NetworkStatsSender.instance;
        Console.WriteLine($"autopilot: seed {seed}: progress reports sent {stats?.requestsSent ?? 0}, answered 200 by the server beside it {stats?.requestsAnswered ?? 0}, still out {stats?.requestsInFlight ?? 0}");
    }
}
