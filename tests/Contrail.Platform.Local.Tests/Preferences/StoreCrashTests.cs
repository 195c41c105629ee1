/*
 * Has StoreKillLoop kill a writer fifty times in one folder and gathers a message for each failed
 * round, so one run reports them all rather than stopping at the first.
 */
using System.Diagnostics;
using Contrail.Platform.Local.StoreWriter;
using Xunit.Abstractions;

namespace Contrail.Platform.Local.Tests.Preferences;

public sealed class StoreCrashTests(ITestOutputHelper output) : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void A_writer_killed_fifty_times_at_random_moments_always_leaves_its_last_reported_frame()
    {
        var loop = new StoreKillLoop(_folder.Path, seed: 7202);
        var failures = new List<string>();
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < 50; i++)
        {
            var outcome = loop.KillOnce();
            if (!outcome.Passed)
            {
                failures.Add($"kill {outcome.Round}: {outcome.Failure}");
            }
        }

        // Written before the assertion, so the time and frame count also appear when the test
        // fails.
        output.WriteLine($"50 kills in {clock.Elapsed.TotalSeconds:F1} s, {loop.FramesWritten} frames written");
        Assert.Empty(failures);
    }
}
