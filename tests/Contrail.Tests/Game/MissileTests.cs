/*
 * Covers missile flight, collision and expiry. The flight tests use Bare(), a world with just a
 * body and a missile, so speed and turning can be measured without the rest of the game. The
 * collision and expiry tests use the full scene and Spawn(), which copies the game's template and
 * enters the copy in FollowIcons, the registry that icons and field clearing depend on. Both kinds
 * advance in 0.02 s frames, and the expected numbers follow from that step.
 */
using System.Numerics;
using Contrail.Content;
using Contrail.Engine.Core;
using Contrail.Engine.Mathematics;
using Contrail.Engine.Physics;
using Contrail.Game.Flight;
using Contrail.Game.Flow;
using Contrail.Game.Missiles;
using Contrail.Game.Scoring;
using Contrail.Game.Spawning;
using Contrail.Tests.Game.Support;

namespace Contrail.Tests.Game;

public sealed class MissileTests
{
    /// <summary>A missile from the game's own template, registered like a spawned one.</summary>
    private static Missile Spawn(World world, Vector3 position, Quaternion rotation)
    {
        // The search has to include templates, and the IsTemplate filter keeps a missile already
        // in flight from being copied.
        var template = world.FindObjectsOfTypeAll<Missile>().First(m => m.GameObject.IsTemplate);
        var missile = world.Instantiate(template.GameObject, position, rotation).RequireComponent<Missile>();
        FollowIcons.instance!.AssignLastMissile(missile.GameObject);
        return missile;
    }

    /// <summary>A bare missile with a body and no collider, and no plane to chase.</summary>
    private static (World World, Missile Missile, Rigidbody Body) Bare()
    {
        var world = new World();
        var go = new GameObject("Missile");
        var body = go.AddComponent<Rigidbody>();
        var missile = go.AddComponent<Missile>();
        missile.rigid = body;
        // A zero-length frame lets the new components start before a test changes them, without
        // adding any speed.
        world.Step(0f);
        return (world, missile, body);
    }

    /// <summary>
    /// The cap scales the whole vector and does not cut each axis: (6, 8) has length 10, so it is
    /// multiplied by 0.6 to give (3.6, 4.8). Speeds at or below 6 pass unchanged. With the
    /// multiplier at zero, thrust cannot disturb the result.
    /// </summary>
    [Theory]
    [InlineData(10f, 0f, 6f, 0f)]
    [InlineData(6f, 8f, 3.6f, 4.8f)]
    [InlineData(6f, 0f, 6f, 0f)]
    [InlineData(5.9f, 0f, 5.9f, 0f)]
    [InlineData(0f, -7f, 0f, -6f)]
    public void The_speed_is_capped_at_six_in_the_same_direction(float vx, float vz, float ex, float ez)
    {
        var (world, missile, body) = Bare();
        missile.SpeedMultiplier = 0f;
        body.Velocity = new Vector3(vx, 0f, vz);

        world.Step(Frames.DT);

        Assert.Equal(ex, body.Velocity.X, 5);
        Assert.Equal(ez, body.Velocity.Z, 5);
    }

    [Fact]
    public void With_no_plane_a_missile_keeps_its_heading_and_accelerates_up_to_the_cap()
    {
        var (world, missile, body) = Bare();
        missile.Transform.Rotation = Rotations.Euler(0f, 45f, 0f);

        world.Step(Frames.DT);
        // About 0.4 gained in one 0.02 s frame is an acceleration of 20 per second, so the cap of
        // 6 is reached after roughly 0.3 s, well inside the 2 s that follow.
        Assert.InRange(body.Velocity.Length(), 0.39f, 0.41f);

        Frames.Run(world, 2f);
        Assert.Equal(6f, body.Velocity.Length(), 4);
        Assert.Equal(45f, Rotations.ToEuler(missile.Transform.Rotation).Y, 3);
        Assert.Equal(1f, Vector3.Dot(Vector3.Normalize(body.Velocity), missile.Transform.Forward), 4);
    }

    /// <summary>
    /// The plane is placed directly behind the missile, where a turn in any direction is equally
    /// short; the check on Y makes sure that the turn stays level. A half turn at three radians a
    /// second takes about 1.05 s, so 2 s is enough to face the plane.
    /// </summary>
    [Fact]
    public void A_missile_heading_away_from_the_plane_turns_by_at_most_three_radians_a_second()
    {
        var (world, missile, _) = Bare();
        var plane = new GameObject("Plane").AddComponent<PlaneController>();
        plane.Transform.Position = new Vector3(0f, 0f, -20f);
        missile.SpeedMultiplier = 0f;
        world.Step(0f);

        var before = missile.Transform.Forward;
        world.Step(Frames.DT);
        // Rounding can push the dot product slightly above 1, for which Acos returns NaN, hence
        // the clamp.
        var turned = MathF.Acos(Math.Clamp(Vector3.Dot(before, missile.Transform.Forward), -1f, 1f));
        // Three radians a second over one 0.02 s frame.
        Assert.Equal(0.06f, turned, 4);
        Assert.Equal(0f, missile.Transform.Forward.Y, 5);

        Frames.Run(world, 2f);
        Assert.Equal(-1f, missile.Transform.Forward.Z, 3);
    }

    /// <summary>
    /// The pair is placed 8 units from the plane and 0.1 apart so that the missiles meet each other
    /// first. The collision pays 10 once for the pair, not 10 for each, while each missile leaves
    /// its own explosion, counted through SelfDestroy.
    /// </summary>
    [Fact]
    public void Two_missiles_that_touch_score_ten_explode_twice_and_leave_the_registry()
    {
        var world = Scenes.Game();
        GameManager.instance!.StartGame(true, true);
        Frames.Run(world, 0.1f);
        var score = ScoreHandler.instance!;
        var at = Scenes.Plane().Transform.Position + new Vector3(8f, 0f, 0f);

        var a = Spawn(world, at, Quaternion.Identity);
        var b = Spawn(world, at + new Vector3(0.1f, 0f, 0f), Quaternion.Identity);
        Frames.Run(world, 0.06f);

        Assert.False(a.IsAlive());
        Assert.False(b.IsAlive());
        Assert.Equal(10, score.score);
        Assert.Equal(2, world.FindObjectsOfType<SelfDestroy>().Count);
        Assert.Empty(FollowIcons.instance!.SpawnedMissile);
    }

    [Fact]
    public void A_missile_gives_up_after_thirty_seconds_fades_for_a_second_and_a_half_and_touches_nothing_meanwhile()
    {
        var world = Scenes.Game();
        // With speed capped at 6 the missile covers at most about 180 units in thirty seconds, so
        // from 500 away it expires before it can hit the plane.
        var missile = Spawn(world, new Vector3(500f, 0f, 0f), Quaternion.Identity);
        // The registry entry is kept now because the missile must later be missing from the list
        // while its object is still alive.
        var renderer = FollowIcons.instance!.SpawnedMissile[0];
        var thrust = missile.SpeedMultiplier;

        Frames.Run(world, 29.9f);
        Assert.False(missile.suicided);
        Frames.Run(world, 0.2f);

        Assert.True(missile.suicided);
        Assert.DoesNotContain(renderer, FollowIcons.instance.SpawnedMissile);
        Assert.False(missile.collider!.Enabled);
        Assert.Equal(20f, thrust);
        // Giving up cuts the thrust to two thirds: 20 becomes 13.3333.
        Assert.Equal(13.3333f, missile.SpeedMultiplier, 4);

        // A second missile flying into the fading one finds nothing to hit.
        var other = Spawn(world, missile.Transform.Position, Quaternion.Identity);
        world.Step(Frames.DT);
        Assert.True(other.IsAlive());
        Assert.Equal(0, ScoreHandler.instance!.score);

        // The field clearing of a new run does not touch a missile that has already given up.
        GameManager.instance!.ResetGame(true, true);
        world.Step(Frames.DT);
        Assert.True(missile.IsAlive());
        Assert.False(other.IsAlive());

        // About one second into the fade the missile still exists with its alpha part of the way
        // down; 0.7 s more passes the 1.5 s mark and it is gone.
        Frames.Run(world, 0.9f);
        Assert.True(missile.IsAlive());
        Assert.InRange(missile.sprite!.Color.A, 0.01f, 0.9f);
        Frames.Run(world, 0.7f);
        Assert.False(missile.IsAlive());
    }
}
