/*
 * Runs a chosen number of kill rounds through one BackendKillLoop, which gets a single database
 * path and seed for them all. Each round's outcome is folded into running totals, and a failed
 * round is printed but does not end the run. The exit code is 1 if any round reported a failure.
 */
using System.Diagnostics;
using System.Globalization;
using Contrail.Backend.Load;

namespace Contrail.Bench.Backend;

/// <summary>Kills the server under load again and again; every answered report must survive every kill.</summary>
public static class DurabilityBenchmark
{
    public static async Task<int> RunAsync(int kills, int seed)
    {
        var folder = Directory.CreateTempSubdirectory("contrail-bench-kill-");
        try
        {
            var loop = new BackendKillLoop(Path.Combine(folder.FullName, "backend.db"), seed);
            var clock = Stopwatch.StartNew();
            var failures = 0;
            long answered = 0;
            var stored = 0;
            for (var i = 0; i < kills; i++)
            {
                var outcome = await loop.KillOnceAsync();
                // Answered is summed over the rounds, while stored is overwritten, so the summary
                // shows the last round's figure.
                answered += outcome.Answered;
                stored = outcome.Stored;
                if (outcome.Failure is not null)
                {
                    failures++;
                    Console.WriteLine($"Round {outcome.Round}: {outcome.Failure}");
                }

                // Progress appears after each 50th kill, so 500 kills give ten lines.
                if ((i + 1) % 50 == 0)
                {
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {i + 1} kills, {clock.Elapsed.TotalSeconds:F0} s"));
                }
            }

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"Durability: {kills} kills in {clock.Elapsed.TotalSeconds:F0} s, {answered:N0} reports answered 200, {stored:N0} stored in the end, {failures} round(s) failed."));
            return failures == 0 ? 0 : 1;
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
