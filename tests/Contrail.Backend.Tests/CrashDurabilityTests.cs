/*
 * Puts one database file through fifty kill rounds, each starting from what the last crash left,
 * and judges the outcomes once they have all run.
 */
using Contrail.Backend.Load;

namespace Contrail.Backend.Tests;

public sealed class CrashDurabilityTests
{
    [Fact]
    public async Task Every_report_answered_before_a_kill_is_in_a_sound_file_afterwards_fifty_times()
    {
        var folder = Directory.CreateTempSubdirectory("contrail-backend-kill-");
        try
        {
            var loop = new BackendKillLoop(Path.Combine(folder.FullName, "backend.db"), seed: 2026);
            var outcomes = new List<KillOutcome>();
            for (var i = 0; i < 50; i++)
            {
                outcomes.Add(await loop.KillOnceAsync());
            }

            Assert.All(outcomes, outcome => Assert.Null(outcome.Failure));
            // A round with no answers would have nothing new to lose and would prove nothing.
            Assert.All(outcomes, outcome => Assert.True(outcome.Answered > 0));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
