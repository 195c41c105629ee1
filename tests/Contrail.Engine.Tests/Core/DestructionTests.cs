/*
 * Checks when destroyed objects and components stop counting as present. Destroy only marks its
 * target; the flush near the end of Step removes it, so each test steps the world before expecting
 * absence. The C# references stay non-null throughout, which is why the tests ask IsAlive and
 * IsAbsent instead of comparing with null.
 */
using System.Collections;
using Contrail.Engine.Core;

namespace Contrail.Engine.Tests.Core;

public class DestructionTests
{
    [Fact]
    public void An_object_destroyed_during_a_frame_is_present_until_the_flush_and_absent_after()
    {
        var world = new World();
        var victim = new GameObject("victim");
        var probe = victim.AddComponent<Probe>();
        var seenDuringFrame = new List<bool>();
        var killer = new GameObject("killer").AddComponent<Probe>();
        killer.OnUpdate = _ =>
        {
            world.Destroy(victim);
            seenDuringFrame.Add(victim.IsAlive());
            seenDuringFrame.Add(world.Find("victim") is not null);
        };
        var lateSeen = new List<bool>();
        // FrameEnded is raised after the flush, so this sees the victim already gone in the very
        // frame that destroyed it.
        world.FrameEnded += () => lateSeen.Add(victim.IsAlive());

        world.Step(0.01f);

        Assert.Equal([true, true], seenDuringFrame);
        Assert.Equal([false], lateSeen);
        Assert.Null(world.Find("victim"));
        Assert.True(probe.IsAbsent());
        Assert.Contains("p.destroy", probe.Journal);
        // The killer carries a Probe too, so the search may rightly return that one; the pattern
        // yields a value, and fails the test, only if the victim's probe is found.
        Assert.Null(world.FindObjectOfType<Probe>() is { } p && ReferenceEquals(p, probe) ? p : null);
    }

    [Fact]
    public void Destroying_a_parent_destroys_its_children_and_their_routines()
    {
        var world = new World();
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform);
        var probe = child.AddComponent<Probe>();
        var ran = 0;
        probe.StartCoroutine(Forever(() => ran++));
        world.Destroy(parent);
        world.Step(0.01f);
        // Counted after the flush, so a tick during the destroying frame does not matter; only a
        // later one would raise the number.
        var before = ran;
        world.Step(0.01f);

        Assert.True(child.IsDestroyed);
        Assert.Equal(before, ran);
        Assert.Equal(0, world.Routines.ActiveCount);
    }

    [Fact]
    public void A_destroyed_component_reads_as_absent_while_its_object_lives()
    {
        var world = new World();
        var go = new GameObject("o");
        var probe = go.AddComponent<Probe>();
        world.Destroy(probe);
        Assert.True(probe.IsAlive());
        world.Step(0.01f);
        Assert.True(probe.IsAbsent());
        Assert.True(go.IsAlive());
        Assert.Null(go.GetComponent<Probe>());
    }

    [Fact]
    public void Objects_of_an_earlier_world_read_as_absent()
    {
        _ = new World();
        var old = new GameObject("old");
        // Nothing destroys the old object; replacing the current world is enough to make it
        // absent.
        _ = new World();
        Assert.True(old.IsAbsent());
    }

    [Fact]
    public void A_delayed_destruction_happens_after_that_much_game_time()
    {
        var world = new World();
        var go = new GameObject("o");
        world.Destroy(go, 1f);
        for (var i = 0; i < 9; i++)
        {
            world.Step(0.1f);
        }

        Assert.True(go.IsAlive());
        // Nine frames give about 0.9 s, short of the delay; 0.11 s more makes 1.01 s, past 1 s
        // despite float rounding.
        world.Step(0.11f);
        Assert.True(go.IsAbsent());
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
