using System.Diagnostics;
using System.Globalization;

namespace Contrail.Bench.Game;

/// <summary>
/// Launch to the first drawn menu frame, with the maker's servers started inside the game against
/// without them (Backend:Embedded=false), in ABBA order within one run so that a machine getting
/// busier or quieter weighs on both alike. Each sample is a fresh process in a fresh data folder
/// (a first launch), timed from its start to the first-frame marker it writes. Needs a display.
/// </summary>
internal static class LaunchBench
{
    private const double Target = 1.10;

    public static void Run(int pairs)
    {
        var program = Path.Combine(AppContext.BaseDirectory, "Contrail.Desktop.dll");
        if (!File.Exists(program))
        {
            Console.WriteLine($"launch: {program} is missing; build the desktop program first.");
            return;
        }

        // One launch of each to warm the disk cache; not counted.
        Sample(program, embedded: true);
        Sample(program, embedded: false);
        var with = new List<double>();
        var without = new List<double>();
        for (var i = 0; i < pairs; i++)
        {
            var firstWith = i % 2 == 0;
            (firstWith ? with : without).Add(Sample(program, embedded: firstWith));
            (firstWith ? without : with).Add(Sample(program, embedded: !firstWith));
        }

        var medianWith = Median(with);
        var medianWithout = Median(without);
        var ratio = medianWith / medianWithout;
        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"launch: first menu frame {medianWith:0} ms with the embedded servers, {medianWithout:0} ms without (median of {pairs} ABBA pairs); ratio {ratio:0.000} (target <= {Target:0.00}): {(ratio <= Target ? "met" : "NOT MET")}"));
    }

    private static double Sample(string program, bool embedded)
    {
        var folder = Directory.CreateTempSubdirectory("contrail-launch-").FullName;
        try
        {
            var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var arg in new[] { program, "--frames", "2", "--data-dir", Path.Combine(folder, "data"), "--Backend:Embedded=" + (embedded ? "true" : "false"), "--Audio:Enabled=false" })
            {
                start.ArgumentList.Add(arg);
            }

            var marker = Path.Combine(folder, "first-frame");
            start.Environment["CONTRAIL_FIRST_FRAME_MARKER"] = marker;
            var started = Stopwatch.GetTimestamp();
            using var process = Process.Start(start)!;
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            process.WaitForExit();
            if (!File.Exists(marker))
            {
                throw new InvalidOperationException("No first-frame marker (is there a display?): " + errors.Result + output.Result);
            }

            var drawn = long.Parse(File.ReadAllText(marker), CultureInfo.InvariantCulture);
            return Stopwatch.GetElapsedTime(started, drawn).TotalMilliseconds;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[(sorted.Count / 2) - 1] + sorted[sorted.Count / 2]) / 2;
    }
}
