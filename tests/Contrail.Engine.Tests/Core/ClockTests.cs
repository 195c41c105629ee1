/*
 * Drives a world by hand with Step and checks how frame lengths become game time, real time and
 * fixed steps. A Probe component journals the passes it receives, and small routines record when a
 * wait ends. Since a world advances only through Step, the frame lengths passed in decide each
 * result.
 */
using System.Collections;
using Contrail.Engine.Core;
using Contrail.Engine.Routines;

namespace Contrail.Engine.Tests.Core;

public class ClockTests
{
    /// <summary>
    /// The rows rest on a fixed step of 0.02 s, with the remainder carried between frames: four
    /// frames of 0.05 s hold 2.5 steps each and give 10 together.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 1, 1)]
    [InlineData(0.01f, 2, 1)]
    [InlineData(1f / 60f, 60, 50)]
    [InlineData(0.05f, 4, 10)]
    [InlineData(0.1f, 10, 50)]
    public void Fixed_steps_follow_game_time(float frame, int frames, int expectedSteps)
    {
        var world = new World();
        var counter = new GameObject("o").AddComponent<Probe>();
        // A zero-length frame starts the probe first; a component that has not started gets no
        // fixed step, so the count would fall short.
        world.Step(0f);
        for (var i = 0; i < frames; i++)
        {
            world.Step(frame);
        }

        Assert.Equal(expectedSteps, counter.Journal.Count(j => j == "p.fixed"));
    }

    [Fact]
    public void A_long_frame_is_clamped_and_runs_no_more_fixed_steps_than_the_cap()
    {
        var world = new World();
        world.Time.MaximumDeltaTime = 1f / 3f;
        world.Time.MaxFixedStepsPerFrame = 8;
        var probe = new GameObject("o").AddComponent<Probe>();
        world.Step(0f);

        // A machine that slept for a minute.
        world.Step(60f);

        Assert.Equal(1f / 3f, world.Time.DeltaTime, 5);
        Assert.Equal(60f, world.Time.RealtimeSinceStartup, 3);
        // The clamped third of a second would hold 16 steps of 0.02 s, so here the cap of 8
        // decides.
        Assert.Equal(8, probe.Journal.Count(j => j == "p.fixed"));

        // The dropped remainder does not come back as a burst in the next frame.
        probe.Journal.Clear();
        world.Step(0.02f);
        Assert.Equal(1, probe.Journal.Count(j => j == "p.fixed"));
    }

    [Fact]
    public void Time_scale_zero_freezes_fixed_steps_and_game_time_waits_while_real_time_waits_go_on()
    {
        var world = new World();
        var probe = new GameObject("o").AddComponent<Probe>();
        var log = new List<string>();
        probe.StartCoroutine(Wait(new WaitForSeconds(0.5f), () => log.Add("game")));
        probe.StartCoroutine(Wait(new WaitForSecondsRealtime(0.5f), () => log.Add("real")));
        world.Time.TimeScale = 0f;
        probe.Journal.Clear();

        for (var i = 0; i < 60; i++)
        {
            world.Step(1f / 60f);
        }

        Assert.Equal(["real"], log);
        Assert.DoesNotContain("p.fixed", probe.Journal);
        Assert.Equal(0f, world.Time.Time);

        world.Time.TimeScale = 1f;
        // Thirty frames of 1/60 s nominally make the 0.5 s wait; the 31st leaves room for float
        // rounding.
        for (var i = 0; i < 31; i++)
        {
            world.Step(1f / 60f);
        }

        Assert.Equal(["real", "game"], log);
    }

    [Fact]
    public void A_game_time_wait_ends_in_the_first_frame_at_or_after_its_deadline()
    {
        var world = new World();
        var probe = new GameObject("o").AddComponent<Probe>();
        float? doneAt = null;
        probe.StartCoroutine(Wait(new WaitForSeconds(2.5f), () => doneAt = world.Time.Time));
        for (var i = 0; i < 200 && doneAt is null; i++)
        {
            world.Step(0.1f);
        }

        // The 25th frame of 0.1 s reaches 2.5 s; ending one frame late would give 2.6 and fail.
        Assert.Equal(2.5f, doneAt!.Value, 3);
    }

    private static IEnumerator Wait(object wait, Action done)
    {
        yield return wait;
        done();
    }
}
