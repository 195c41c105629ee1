/*
 * Checks Coroutines in two parts: ActionDelayed, which runs an action later on a shared host
 * object, and CoroutineExtended, which wraps an enumerator with Start, Stop and an isRunning flag.
 * Each test makes a World before anything else and then moves time by hand with Step. Body and
 * Forever supply the routines: one ends after a set number of frames, the other runs until it is
 * stopped.
 */
using System.Collections;
using Contrail.Engine.Core;
using Contrail.Engine.Logging;
using Contrail.Foundation.Routines;
using Contrail.Foundation.Singletons;

namespace Contrail.Tests.Foundation.Singletons;

public class CoroutinesTests
{
    [Fact]
    public void A_delayed_action_of_zero_runs_on_the_next_frame_never_in_the_calling_one()
    {
        var world = new World();
        var ran = 0;
        Coroutines.ActionDelayed(() => ran++);
        Assert.Equal(0, ran);
        world.Step(0.016f);
        Assert.Equal(1, ran);
        world.Step(0.016f);
        Assert.Equal(1, ran);
    }

    [Fact]
    public void A_delayed_action_waits_game_time_and_holds_while_time_is_frozen()
    {
        var world = new World();
        var ran = false;
        Coroutines.ActionDelayed(() => ran = true, 2.5f);
        // 24 steps of 0.1 s make 2.4 s, just short of the 2.5 s delay. The 100 frozen steps below
        // must add nothing to that.
        for (var i = 0; i < 24; i++)
        {
            world.Step(0.1f);
        }

        Assert.False(ran);
        world.Time.TimeScale = 0f;
        for (var i = 0; i < 100; i++)
        {
            world.Step(0.1f);
        }

        Assert.False(ran);
        world.Time.TimeScale = 1f;
        world.Step(0.1f);
        // The step before brings game time to 2.5 s, give or take float rounding; this small one
        // carries it clearly past.
        world.Step(0.01f);
        Assert.True(ran);
    }

    [Fact]
    public void A_delayed_action_outlives_the_component_that_asked_for_it()
    {
        var world = new World();
        var asker = new GameObject("asker");
        var ran = false;
        Coroutines.ActionDelayed(() => ran = true, 0.5f);
        // The asker is not passed to ActionDelayed, so its end must not take the action along; the
        // host is the HelperMono object.
        world.Destroy(asker);
        for (var i = 0; i < 10; i++)
        {
            world.Step(0.1f);
        }

        Assert.True(ran);
        Assert.NotNull(world.Find("HelperMono"));
    }

    [Fact]
    public void The_host_destroyed_in_this_frame_is_replaced_by_one_named_MonoHelper()
    {
        var world = new World();
        world.Step(0.1f);
        world.DestroyImmediate(Coroutines.Helper);
        var ran = false;
        // No step lies between the destruction and this call, so a new host has to be made within
        // the same frame.
        Coroutines.ActionDelayed(() => ran = true);
        Assert.NotNull(world.Find("MonoHelper"));
        world.Step(0.1f);
        Assert.True(ran);
    }

    [Fact]
    public void Starting_an_extended_routine_twice_runs_it_once_and_says_so_once()
    {
        var world = new World();
        using var log = new LogCapture();
        var runs = 0;
        var routine = new Coroutines.CoroutineExtended(Body(() => runs++, frames: 3));

        routine.Start();
        Assert.True(routine.isRunning);
        routine.Start();

        // Body calls run once and then yields three times, so five steps are enough for it to
        // finish and clear isRunning.
        for (var i = 0; i < 5; i++)
        {
            world.Step(0.01f);
        }

        Assert.Equal(1, runs);
        Assert.False(routine.isRunning);
        Assert.Equal(1, log.Count("Coroutine is running now! Can't start!"));
    }

    [Fact]
    public void Stopping_an_extended_routine_ends_it_and_stopping_an_idle_one_only_says_so()
    {
        var world = new World();
        using var log = new LogCapture();
        var ticks = 0;
        var routine = new Coroutines.CoroutineExtended(Forever(() => ticks++), isRun: true);
        world.Step(0.01f);
        routine.Stop();
        var atStop = ticks;
        world.Step(0.01f);
        world.Step(0.01f);
        routine.Stop();

        Assert.Equal(atStop, ticks);
        Assert.False(routine.isRunning);
        Assert.Equal(1, log.Count("Coroutine stopped!"));
        Assert.Equal(1, log.Count("Coroutine is not running! Can't stop!"));
    }

    [Fact]
    public void An_extended_routine_started_again_after_a_stop_stays_running()
    {
        var world = new World();
        var routine = new Coroutines.CoroutineExtended(Forever(() => { }), isRun: true);
        // Stop and Start follow each other with no step between. Forever does not end by itself,
        // so a false isRunning at the end would mean the earlier stop had reached the new run.
        routine.Stop();
        routine.Start();
        world.Step(0.01f);
        world.Step(0.01f);
        Assert.True(routine.isRunning);
    }

    private static IEnumerator Body(Action run, int frames)
    {
        run();
        for (var i = 0; i < frames; i++)
        {
            yield return null;
        }
    }

    private static IEnumerator Forever(Action tick)
    {
        while (true)
        {
            tick();
            yield return null;
        }
    }
}
