/*
 * Plays the game headless under the autopilot until the review sheet has come and gone, then
 * checks that play resumes and that the sheet is shown once.
 */
using Contrail.Bench;
using Contrail.Engine.Logging;

namespace Contrail.Desktop.Tests.Hosting;

public class UnattendedPromptsTests
{
    private const float Frame = 1f / 60f;

    [Fact]
    public void An_autopilot_run_closes_the_review_sheet_and_goes_on_playing()
    {
        using var log = new LogCapture();
        using var host = BenchHost.Start(seed: 11, autopilot: true);
        var pilot = host.Pilot!;

        // The prompt comes with the first game over later than 90 s after the start.
        var frames = 0;
        // The bound is 24,000 steps, 400 simulated seconds, so a prompt that never comes fails the
        // next assertion instead of hanging the test.
        while (!log.Lines.Contains("###inapprew Show DONE") && frames < 400 * 60)
        {
            host.World.Step(Frame);
            frames++;
        }

        Assert.Contains("Review sheet: closed without a rating", log.Lines);
        var runsAtPrompt = pilot.Runs;
        for (var i = 0; i < 120 * 60; i++)
        {
            host.World.Step(Frame);
        }

        Assert.True(pilot.Runs > runsAtPrompt, $"no run after the review sheet (runs: {runsAtPrompt})");
        Assert.Equal(1, log.Count("###inapprew SHOW..."));
    }
}
