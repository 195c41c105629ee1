/*
 * Checks when trigger contacts are told, which shapes count as overlapping, and how forces and
 * drag change a body's speed. Contact tests place bodies through a helper, step the world and read
 * a journal that the bodies' Probes share. The overlap test asks PhysicsWorld directly without
 * stepping, and the force test reads the velocity after single steps.
 */
using System.Numerics;
using Contrail.Engine.Core;
using Contrail.Engine.Mathematics;
using Contrail.Engine.Physics;

namespace Contrail.Engine.Tests.Physics;

public class TriggerTests
{
    /// <summary>
    /// Builds a body about one unit wide, round or square. The Probe is tagged with the object's
    /// name, so entries read "a.enter:b": a was told about b.
    /// </summary>
    private static (GameObject Go, Probe Probe) Body(string name, Vector3 at, List<string> journal, bool box = false)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        if (box)
        {
            go.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 1f);
        }
        else
        {
            go.AddComponent<SphereCollider>().Radius = 0.5f;
        }

        go.AddComponent<Rigidbody>();
        var probe = go.AddComponent<Probe>();
        probe.Journal = journal;
        probe.Tag = name;
        return (go, probe);
    }

    [Fact]
    public void A_contact_that_begins_is_told_once_to_both_sides()
    {
        var world = new World();
        var journal = new List<string>();
        var (a, _) = Body("a", new Vector3(-3f, 0f, 0f), journal);
        var (b, _) = Body("b", new Vector3(3f, 0f, 0f), journal, box: true);
        // The gap between the two shapes is 5 units, closed after about 25 steps at 0.2 units
        // each. The remaining steps of the 40 carry a on through b, and the overlap must not be
        // told again while it lasts.
        a.RequireComponent<Rigidbody>().Velocity = new Vector3(10f, 0f, 0f);

        for (var i = 0; i < 40; i++)
        {
            world.Step(0.02f);
        }

        Assert.Equal(1, journal.Count(j => j == "a.enter:b"));
        Assert.Equal(1, journal.Count(j => j == "b.enter:a"));
    }

    [Fact]
    public void A_disabled_collider_is_silent_and_enabling_it_inside_an_overlap_tells_again()
    {
        var world = new World();
        var journal = new List<string>();
        var (a, _) = Body("a", Vector3.Zero, journal);
        var (b, _) = Body("b", new Vector3(0.5f, 0f, 0f), journal);
        var collider = b.RequireComponent<SphereCollider>();
        // The centres are 0.5 apart and the radii add up to 1, so the bodies overlap from the
        // start. Switching the collider off before the first step is what keeps the journal free
        // of contacts.
        collider.Enabled = false;
        world.Step(0.02f);
        world.Step(0.02f);
        Assert.DoesNotContain(journal, j => j.Contains("enter"));

        collider.Enabled = true;
        world.Step(0.02f);
        Assert.Contains("a.enter:b", journal);
        Assert.Contains("b.enter:a", journal);
    }

    [Fact]
    public void Only_the_plane_matters_height_is_ignored()
    {
        var world = new World();
        var journal = new List<string>();
        Body("a", Vector3.Zero, journal);
        // On the plane the centres are about 0.28 apart, well within the radii's sum of 1; the 50
        // units of height must not count.
        Body("b", new Vector3(0.2f, 50f, 0.2f), journal);
        world.Step(0.02f);
        Assert.Contains("a.enter:b", journal);
    }

    /// <summary>
    /// Unturned, the boxes part at a distance of 1. Testing by bounding circles, of radius 0.707,
    /// would wrongly report an overlap at 1.05.
    /// </summary>
    [Theory]
    [InlineData(0f, 1.05f, false)]
    [InlineData(0f, 0.95f, true)]
    [InlineData(45f, 1.35f, true)]
    [InlineData(45f, 1.5f, false)]
    public void Turned_boxes_overlap_by_their_real_shape(float yaw, float distance, bool overlap)
    {
        _ = new World();
        var a = new GameObject("a");
        var boxA = a.AddComponent<BoxCollider>();
        var b = new GameObject("b");
        var boxB = b.AddComponent<BoxCollider>();
        a.Transform.Rotation = Rotations.Euler(0f, yaw, 0f);
        b.Transform.Rotation = Rotations.Euler(0f, yaw, 0f);

        // Two unit squares turned by yaw along the x axis: at 45 degrees they meet corner to corner at 1.414.
        b.Transform.Position = new Vector3(distance, 0f, 0f);

        Assert.Equal(overlap, PhysicsWorld.Overlaps(boxA, boxB));
    }

    [Fact]
    public void A_continuous_force_is_scaled_by_the_step_and_divided_by_the_mass_and_drag_slows_the_body()
    {
        var world = new World();
        var go = new GameObject("o");
        var body = go.AddComponent<Rigidbody>();
        body.Mass = 2f;
        var pusher = go.AddComponent<Pusher>();
        world.Step(0f);
        // Set after the zero-length step, so the speed checked below comes from one step of 0.02
        // alone.
        pusher.Force = new Vector3(0f, 0f, 20f);
        world.Step(0.02f);

        // One fixed step: v = F / m * dt = 20 / 2 * 0.02.
        Assert.Equal(0.2f, body.Velocity.Z, 4);

        // Without the push, drag is the one thing left to change the speed: 0.2 * 0.9 = 0.18.
        pusher.Force = Vector3.Zero;
        body.Drag = 5f;
        world.Step(0.02f);
        // Drag 5 for one step of 0.02 s keeps 1 - 5 * 0.02 = 90 % of the speed.
        Assert.Equal(0.18f, body.Velocity.Z, 4);
    }

    private sealed class Pusher : Component
    {
        public Vector3 Force { get; set; }

        /// <summary>
        /// The force is added anew in each fixed update, which makes it continuous; setting Force
        /// to zero ends the push.
        /// </summary>
        protected override void FixedUpdate() => RequireComponent<Rigidbody>().AddForce(Force);
    }
}
