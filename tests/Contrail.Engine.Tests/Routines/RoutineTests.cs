/*
 * Checks how coroutines run, wait and end, using a Probe component as the owner. StartCoroutine
 * runs a routine at once up to its first yield, and later World.Step calls resume it; the expected
 * counts and logs rest on this. The iterator methods at the end are the routines under test: they
 * log or count as they go, so a stopped routine shows as a number or list that no longer grows.
 */
using System.Collections;
using Contrail.Engine.Core;
using Contrail.Engine.Routines;

namespace Contrail.Engine.Tests.Routines;

public class RoutineTests
{
    [Fact]
    public void Deactivating_the_owner_stops_its_routines_for_good()
    {
        var world = new World();
        var go = new GameObject("o");
        var owner = go.AddComponent<Probe>();
        var ticks = 0;
        owner.StartCoroutine(Forever(() => ticks++));
        world.Step(0.01f);
        go.SetActive(false);
        // Two ticks by now, one from the start and one from the step; switching the object on
        // again must not add more.
        var atStop = ticks;
        go.SetActive(true);
        world.Step(0.01f);
        world.Step(0.01f);

        Assert.Equal(atStop, ticks);
        Assert.Equal(0, owner.RunningRoutineCount);
    }

    [Fact]
    public void Deactivating_a_parent_stops_the_routines_of_components_below_it()
    {
        var world = new World();
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform);
        var owner = child.AddComponent<Probe>();
        var ticks = 0;
        owner.StartCoroutine(Forever(() => ticks++));
        // Off and on again without a step between: the routine is already gone, so the one tick is
        // that of the start.
        parent.SetActive(false);
        parent.SetActive(true);
        world.Step(0.01f);
        Assert.Equal(1, ticks);
    }

    [Fact]
    public void A_routine_cannot_start_on_an_inactive_object()
    {
        _ = new World();
        var go = new GameObject("o");
        var owner = go.AddComponent<Probe>();
        go.SetActive(false);
        // A handle is returned all the same, already done.
        var handle = owner.StartCoroutine(Forever(() => { }));
        Assert.True(handle.IsDone);
    }

    [Fact]
    public void A_nested_routine_runs_to_completion_before_its_parent_resumes()
    {
        var world = new World();
        var owner = new GameObject("o").AddComponent<Probe>();
        var log = new List<string>();
        owner.StartCoroutine(Outer(log));
        for (var i = 0; i < 5; i++)
        {
            world.Step(0.01f);
        }

        // The first two entries come from the start itself; five steps are more than the rest
        // needs, so a repeated entry would show.
        Assert.Equal(["outer.begin", "inner.1", "inner.2", "inner.3", "outer.end"], log);
    }

    [Fact]
    public void Stopping_a_parent_stops_the_nested_routine_it_runs()
    {
        var world = new World();
        var owner = new GameObject("o").AddComponent<Probe>();
        var log = new List<string>();
        var handle = owner.StartCoroutine(Outer(log));
        owner.StopCoroutine(handle);
        world.Step(0.01f);
        world.Step(0.01f);
        // Both entries were logged while starting, before the stop; an ActiveCount of 0 shows that
        // the nested routine is not left running by itself.
        Assert.Equal(["outer.begin", "inner.1"], log);
        Assert.Equal(0, world.Routines.ActiveCount);
    }

    [Fact]
    public void Stopping_all_routines_of_an_owner_leaves_other_owners_alone()
    {
        var world = new World();
        var a = new GameObject("a").AddComponent<Probe>();
        var b = new GameObject("b").AddComponent<Probe>();
        int ta = 0, tb = 0;
        a.StartCoroutine(Forever(() => ta++));
        a.StartCoroutine(Forever(() => ta++));
        b.StartCoroutine(Forever(() => tb++));
        a.StopAllCoroutines();
        world.Step(0.01f);
        // The two routines of a ticked once each at their start and were then stopped; the one of
        // b ticked at its start and in the step.
        Assert.Equal(2, ta);
        Assert.Equal(2, tb);
    }

    [Fact]
    public void Waiting_for_another_routine_resumes_when_it_ends()
    {
        var world = new World();
        var owner = new GameObject("o").AddComponent<Probe>();
        var log = new List<string>();
        var inner = owner.StartCoroutine(Inner(log));
        // This one waits on the handle of a routine already under way, unlike Outer, which yields
        // an iterator that has not begun.
        owner.StartCoroutine(WaitFor(inner, log));
        for (var i = 0; i < 5; i++)
        {
            world.Step(0.01f);
        }

        Assert.Equal(["inner.1", "inner.2", "inner.3", "waited"], log);
    }

    [Fact]
    public void A_condition_wait_resumes_in_the_first_frame_the_condition_holds()
    {
        var world = new World();
        var owner = new GameObject("o").AddComponent<Probe>();
        var flag = false;
        var done = false;
        owner.StartCoroutine(Until(() => flag, () => done = true));
        world.Step(0.01f);
        Assert.False(done);
        // The flag changes between steps, so the very next step must both test the condition and
        // run on.
        flag = true;
        world.Step(0.01f);
        Assert.True(done);
    }

    private static IEnumerator Outer(List<string> log)
    {
        log.Add("outer.begin");
        yield return Inner(log);
        log.Add("outer.end");
    }

    private static IEnumerator Inner(List<string> log)
    {
        log.Add("inner.1");
        yield return null;
        log.Add("inner.2");
        yield return null;
        log.Add("inner.3");
    }

    private static IEnumerator WaitFor(Coroutine other, List<string> log)
    {
        yield return other;
        log.Add("waited");
    }

    private static IEnumerator Until(Func<bool> condition, Action done)
    {
        yield return new WaitUntil(condition);
        done();
    }

    private static IEnumerator Forever(Action tick)
    {
        // The loop may be endless because each yield hands control back; it has no end of its own,
        // so the routine runs until it is stopped.
        while (true)
        {
            tick();
            yield return null;
        }
    }
}
