/*
 * Pins down the order in which a component and its routines are called, within a frame and when
 * objects are activated. Probes write their calls into a journal, prefixed by their tag, and the
 * tests compare whole lists, so an extra or misplaced call fails as well. AddComponent, SetActive
 * and StartCoroutine act at once, while start, update and the other passes need a Step. Two probes
 * can share one journal to show their relative order.
 */
using System.Collections;
using Contrail.Engine.Core;
using Contrail.Engine.Routines;

namespace Contrail.Engine.Tests.Core;

public class FrameOrderTests
{
    [Fact]
    public void A_frame_runs_its_passes_in_the_documented_order()
    {
        var world = new World();
        var journal = new List<string>();
        var go = new GameObject("o");
        var probe = go.AddComponent<Probe>();
        probe.Journal = journal;
        // Gets the start step out of the way, so the measured frame shows only the recurring
        // passes and the probe is eligible for its fixed step.
        world.Step(0.001f);
        probe.StartCoroutine(Waiter(journal));
        journal.Clear();
        world.FrameEnded += () => journal.Add("frame-ended");

        // 0.02 s: exactly one fixed step.
        world.Step(0.02f);

        Assert.Equal(
            [
                "p.fixed",
                "p.update",
                "routine.next-frame",
                "p.late",
                "routine.end-of-frame",
                "frame-ended",
            ],
            journal);
    }

    [Fact]
    public void A_new_component_gets_no_fixed_step_before_it_has_started()
    {
        var world = new World();
        var probe = new GameObject("o").AddComponent<Probe>();
        probe.Journal.Clear();
        // This frame is long enough for one fixed step, but starting comes after the fixed pass,
        // so the probe misses it.
        world.Step(0.02f);
        Assert.Equal(["p.start", "p.update", "p.late"], probe.Journal);
    }

    [Fact]
    public void Adding_a_component_to_an_active_object_creates_and_enables_it_at_once_and_starts_it_before_its_first_update()
    {
        var world = new World();
        var journal = new List<string>();
        var go = new GameObject("o");
        var probe = go.AddComponent<Probe>();

        // The journal was replaced after Awake/OnEnable ran inside AddComponent; they went to the default list.
        Assert.Equal(["p.awake", "p.enable"], probe.Journal);
        probe.Journal = journal;
        world.Step(0.01f);
        Assert.Equal(["p.start", "p.update", "p.late"], journal);
    }

    [Fact]
    public void A_component_added_during_an_update_starts_and_updates_from_the_next_frame()
    {
        var world = new World();
        var journal = new List<string>();
        var host = new GameObject("host").AddComponent<Probe>();
        host.Journal = journal;
        Probe? late = null;
        host.OnUpdate = p =>
        {
            // Without this guard each update of the host would add another probe.
            if (late is null)
            {
                late = new GameObject("late").AddComponent<Probe>();
                // Set after AddComponent, so the awake and enable entries stay in the new probe's
                // own list and not in the shared one.
                late.Journal = journal;
                late.Tag = "q";
            }
        };

        world.Step(0.01f);
        Assert.DoesNotContain("q.update", journal);
        journal.Clear();
        world.Step(0.01f);
        // Two frames of 0.01 s add up to one fixed step, which only the already started host
        // receives; the newcomer starts after it and before the updates.
        Assert.Equal(["p.fixed", "q.start", "p.update", "q.update", "p.late", "q.late"], journal);
    }

    [Fact]
    public void Starting_a_routine_runs_its_first_step_inside_the_start_call()
    {
        _ = new World();
        var probe = new GameObject("o").AddComponent<Probe>();
        var steps = new List<string>();
        probe.StartCoroutine(Steps(steps));
        // No Step is called, so the entry can only come from StartCoroutine itself, which runs up
        // to the first yield.
        Assert.Equal(["first"], steps);
    }

    [Fact]
    public void An_inactive_object_is_created_at_its_first_activation_and_disabled_on_deactivation()
    {
        var world = new World();
        var go = new GameObject("o");
        go.SetActive(false);
        var probe = go.AddComponent<Probe>();
        Assert.Empty(probe.Journal);

        go.SetActive(true);
        go.SetActive(false);
        go.SetActive(true);
        // Awake appears once although the object is activated twice; only enable repeats.
        Assert.Equal(["p.awake", "p.enable", "p.disable", "p.enable"], probe.Journal);
        world.Step(0.01f);
        Assert.Contains("p.start", probe.Journal);
    }

    [Fact]
    public void A_parent_activated_sees_its_children_active_in_its_own_enable_step()
    {
        _ = new World();
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform);
        child.AddComponent<Probe>();
        parent.SetActive(false);
        // Added while the parent is inactive, so its OnEnable waits for the activation below and
        // counts the child's probe at that moment.
        var seer = parent.AddComponent<ChildCounter>();

        parent.SetActive(true);

        Assert.Equal(1, seer.ActiveChildProbesSeen);
        Assert.Equal(["p.awake", "p.enable", "p.disable", "p.enable"], child.RequireComponent<Probe>().Journal);
    }

    [Fact]
    public void Disabling_a_component_stops_its_steps_but_not_its_routines()
    {
        var world = new World();
        var probe = new GameObject("o").AddComponent<Probe>();
        var ticks = 0;
        probe.StartCoroutine(Ticker(() => ticks++));
        probe.Enabled = false;
        probe.Journal.Clear();
        world.Step(0.01f);
        world.Step(0.01f);
        Assert.DoesNotContain("p.update", probe.Journal);
        // One tick inside StartCoroutine and one in each of the two frames make 3.
        Assert.Equal(3, ticks);
    }

    private static IEnumerator Waiter(List<string> journal)
    {
        // The first step writes nothing, so clearing the journal after the start call loses no
        // routine entry.
        yield return null;
        journal.Add("routine.next-frame");
        // Resumes later in the same frame, after the late pass and before FrameEnded.
        yield return WaitForEndOfFrame.Instance;
        journal.Add("routine.end-of-frame");
    }

    private static IEnumerator Steps(List<string> steps)
    {
        steps.Add("first");
        yield return null;
        steps.Add("second");
    }

    private static IEnumerator Ticker(Action tick)
    {
        while (true)
        {
            tick();
            yield return null;
        }
    }

    private sealed class ChildCounter : Component
    {
        public int ActiveChildProbesSeen { get; private set; }

        protected override void OnEnable() => ActiveChildProbesSeen = GetComponentsInChildren<Probe>().Count;
    }
}
