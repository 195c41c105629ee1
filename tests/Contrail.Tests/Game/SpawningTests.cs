/*
 * Covers when, where and how often items are spawned, and what happens when the plane takes one.
 * Most tests use Rig, a minimal world with one spawner, set the game state by hand and read the
 * registry that belongs to the spawner's kind. The two pickup tests at the end run the full scene
 * instead, since they need the plane, score and sounds wired together. Time passes only through
 * stepped frames of 0.02 s, so the expected moments are checked from just before to just after.
 * Tests that depend on random draws seed the generator after their world exists.
 */
using System.Numerics;
using Contrail.Engine.Core;
using Contrail.Engine.Rendering;
using Contrail.Game.Flight;
using Contrail.Game.Flow;
using Contrail.Game.Scoring;
using Contrail.Game.Spawning;
using Contrail.Platform;
using Contrail.Tests.Game.Support;

namespace Contrail.Tests.Game;

public sealed class SpawningTests
{
    /// <summary>A run's bare bones: the state, a plane that stays where it is put, the registries and one spawner.</summary>
    private sealed class Rig
    {
        /// <summary>
        /// Builds in a fixed order: the world first, because new objects join the current one, then
        /// the spawner's settings, and last a frame of 0 s that starts the components without using
        /// up any time. Settings such as spawnAtStart must be in place before that frame.
        /// </summary>
        public Rig(ObjectTypeSpawn kind, int templates = 1, bool spawnWhenTaken = false, bool spawnAtStart = false)
        {
            World = new World();
            Game = new GameObject("GameManager").AddComponent<GameManager>();
            Plane = new GameObject("Plane").AddComponent<PlaneController>();
            Icons = new GameObject("Indicators").AddComponent<FollowIcons>();
            Templates = Enumerable.Range(0, templates).Select(i =>
            {
                var t = World.CreateTemplate("Item " + i);
                // The registries hold SpriteRenderers, so a template needs one for its copies to
                // be listed.
                t.AddComponent<SpriteRenderer>();
                return t;
            }).ToArray();

            Spawner = new GameObject("Spawner").AddComponent<SpawnInPlaneRadius>();
            Spawner.objectTypeSpawn = kind;
            Spawner.spawnWhenTaken = spawnWhenTaken;
            Spawner.spawnAtStart = spawnAtStart;
            switch (kind)
            {
                case ObjectTypeSpawn.missiles:
                    Spawner.missiles = Templates;
                    break;
                case ObjectTypeSpawn.points:
                    Spawner.points = Templates;
                    break;
                default:
                    Spawner.bonus = Templates;
                    break;
            }

            World.Step(0f);
        }

        public World World { get; }

        public GameManager Game { get; }

        public PlaneController Plane { get; }

        public FollowIcons Icons { get; }

        public GameObject[] Templates { get; }

        public SpawnInPlaneRadius Spawner { get; }

        /// <summary>
        /// Follows the spawner's kind, so a test reads the list that its own items land in; any
        /// kind other than missiles or points counts as a bonus, as in the constructor.
        /// </summary>
        public List<SpriteRenderer> Registry => Spawner.objectTypeSpawn switch
        {
            ObjectTypeSpawn.missiles => Icons.SpawnedMissile,
            ObjectTypeSpawn.points => Icons.SpawnedPoint,
            _ => Icons.SpawnedBonus,
        };
    }

    /// <summary>
    /// The first tick at 5 s plus the 2 s delay makes 7 s: nothing at 6.98 s, one missile by 7.02
    /// s. The tick at 10 s brings the second at 12 s, just inside the 12.02 s reached at the end.
    /// </summary>
    [Fact]
    public void A_missile_follows_two_seconds_after_every_five_second_tick_that_finds_a_run()
    {
        var rig = new Rig(ObjectTypeSpawn.missiles);
        rig.Game.gameState = GameState.game;

        Frames.Run(rig.World, 6.98f);
        Assert.Empty(rig.Registry);
        Frames.Run(rig.World, 0.04f);
        Assert.Single(rig.Registry);

        Frames.Run(rig.World, 5f);
        Assert.Equal(2, rig.Registry.Count);
    }

    /// <summary>
    /// The clock stands at no more than about 1.43 s after the long frame and the 0.1 s, well
    /// before the first missile at 7 s. Another 6.5 s reaches at most 7.93 s, enough for one
    /// missile but not for the second at 12 s.
    /// </summary>
    [Fact]
    public void A_huge_frame_after_the_machine_slept_is_clamped_and_brings_no_burst_of_missiles()
    {
        var rig = new Rig(ObjectTypeSpawn.missiles);
        rig.Game.gameState = GameState.game;
        Frames.Run(rig.World, 1f);

        // Ten minutes in one frame: the clock counts at most a third of a second of it.
        rig.World.Step(600f);
        Frames.Run(rig.World, 0.1f);

        Assert.Empty(rig.Registry);
        Frames.Run(rig.World, 6.5f);
        Assert.Single(rig.Registry);
    }

    /// <summary>
    /// The 8 s in the menu cover the tick at 5 s and the 2 s in which its missile would have come;
    /// the game over screen then covers the tick at 10 s. The run starts at 13 s, so 3.9 s lead to
    /// 16.9 s and 0.2 s more to 17.1 s.
    /// </summary>
    [Fact]
    public void A_tick_in_the_menu_or_on_the_game_over_screen_spawns_nothing()
    {
        var rig = new Rig(ObjectTypeSpawn.missiles);
        Frames.Run(rig.World, 8f);
        rig.Game.gameState = GameState.gameover;
        Frames.Run(rig.World, 5f);
        Assert.Empty(rig.Registry);

        // Ticks at 15 s only: the next missile comes at 17 s.
        rig.Game.gameState = GameState.game;
        Frames.Run(rig.World, 3.9f);
        Assert.Empty(rig.Registry);
        Frames.Run(rig.World, 0.2f);
        Assert.Single(rig.Registry);
    }

    /// <summary>
    /// The request made at start waits through the menu and is used up by the first run. Returning
    /// to the menu and starting again must not renew it, and since nothing takes the point, 20 more
    /// seconds bring no other.
    /// </summary>
    [Fact]
    public void A_spawner_that_spawns_at_start_in_the_menu_spawns_in_the_first_frames_of_the_first_run_only()
    {
        var rig = new Rig(ObjectTypeSpawn.points, spawnWhenTaken: true, spawnAtStart: true);
        Frames.Run(rig.World, 3f);
        Assert.Empty(rig.Registry);

        rig.Game.gameState = GameState.game;
        Frames.Run(rig.World, 0.06f);
        Assert.Single(rig.Registry);

        rig.Game.gameState = GameState.menu;
        Frames.Run(rig.World, 1f);
        rig.Game.gameState = GameState.game;
        Frames.Run(rig.World, 20f);
        Assert.Single(rig.Registry);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Items_appear_at_the_plane_height_exactly_the_spawn_radius_away(int seed)
    {
        var rig = new Rig(ObjectTypeSpawn.bonus, spawnWhenTaken: true);
        GameRandom.Seed(seed);
        rig.Game.gameState = GameState.game;
        // Away from the origin on all three axes, so a position measured from the origin instead
        // of the plane would fail the checks.
        rig.Plane.Transform.Position = new Vector3(3f, 0.5f, -2f);

        for (var i = 0; i < 40; i++)
        {
            rig.Spawner.CallSpawnItem(0f);
        }

        // The requests have no delay, yet they need a frame to be carried out before the registry
        // is counted.
        rig.World.Step(Frames.DT);
        Assert.Equal(40, rig.Registry.Count);
        foreach (var item in rig.Registry)
        {
            var p = item.Transform.Position;
            Assert.Equal(0.5f, p.Y, 5);
            Assert.Equal(15f, Vector3.Distance(p, rig.Plane.Transform.Position), 3);
            Assert.Equal(Quaternion.Identity, item.Transform.Rotation);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(99)]
    public void Drawing_from_the_generator_itself_gives_the_same_values_in_the_same_order_as_the_entry_points(int seed)
    {
        _ = new World();
        GameRandom.Seed(seed);
        // ToList makes the draws happen here. Left lazy, they would run during the comparison,
        // after the second seeding, and no longer start from the seed. The order inside the tuple
        // matters as well, since every draw moves the generator on.
        var expected = Enumerable.Range(0, 50).Select(_ => (GameRandom.Range(4), GameRandom.InsideUnitSphere(), GameRandom.OnUnitSphere())).ToList();

        GameRandom.Seed(seed);
        // Fetched after seeding, so the draws below begin from the state that the seed has just
        // set.
        var random = GameRandom.Current;
        var drawn = Enumerable.Range(0, 50).Select(_ => (random.Next(4), GameRandom.InsideUnitSphere(random), GameRandom.OnUnitSphere(random))).ToList();

        Assert.Equal(expected, drawn);
    }

    /// <summary>
    /// 3000 spawns over three templates average 1000 each, and the check allows 100 either way. The
    /// fixed seed makes the outcome repeatable; the copies are told apart by the object name, which
    /// differs per template.
    /// </summary>
    [Fact]
    public void A_kind_with_three_templates_spawns_each_about_a_third_of_the_time()
    {
        var rig = new Rig(ObjectTypeSpawn.missiles, templates: 3, spawnWhenTaken: true);
        GameRandom.Seed(1234);
        rig.Game.gameState = GameState.game;
        for (var i = 0; i < 3000; i++)
        {
            rig.Spawner.CallSpawnItem(0f);
        }

        rig.World.Step(Frames.DT);

        var counts = rig.Registry.GroupBy(r => r.GameObject.Name).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(3, counts.Count);
        Assert.All(counts.Values, c => Assert.InRange(c, 900, 1100));
    }

    /// <summary>
    /// The plane is removed while the request is still in its 1 s delay. When the delay ends the
    /// routine must finish, not wait for a plane, which is why the running count has to be 0.
    /// </summary>
    [Fact]
    public void A_spawn_request_that_finds_no_plane_ends_without_an_item()
    {
        var rig = new Rig(ObjectTypeSpawn.points, spawnWhenTaken: true);
        rig.Game.gameState = GameState.game;
        rig.Spawner.CallSpawnItem(1f);
        rig.World.Destroy(rig.Plane.GameObject);

        Frames.Run(rig.World, 1.5f);

        Assert.Empty(rig.Registry);
        Assert.Equal(0, rig.Spawner.RunningRoutineCount);
    }

    [Fact]
    public void Picking_up_a_point_scores_ten_and_one_stored_special_point_and_the_next_point_follows_two_seconds_later()
    {
        var world = Scenes.Game();
        GameManager.instance!.StartGame(true, true);
        Frames.Until(world, () => FollowIcons.instance!.SpawnedPoint.Count == 1, 1f);
        var first = FollowIcons.instance!.SpawnedPoint[0].Transform.Root.GameObject;
        var older = Scenes.Decoy("older point", new Vector3(-300f, 0f, 0f), ObjectTypeSpawn.points);
        // Puts the decoy ahead of the point about to be taken, so removing whichever entry comes
        // first, and not the item itself, would leave the wrong one.
        FollowIcons.instance.SpawnedPoint.Reverse();

        // The plane flies into the point.
        var plane = Scenes.Plane();
        // Stops the plane from flying on, so it stays on the point while the next frames notice
        // the contact.
        plane.RequireComponent<PlaneController>().SpeedMultiplier = 0f;
        plane.Transform.Position = first.Transform.Position;
        Frames.Run(world, 0.06f);

        Assert.False(first.IsAlive());
        Assert.Equal(10, ScoreHandler.instance!.score);
        Assert.Equal(1, ScoreHandler.instance.specialPoints);
        Assert.Equal(1, PlayerPrefs.GetInt("__SPECIALPOINTS"));
        Assert.Equal(1, world.FindObjectOfType<Contrail.Game.Sounds.SoundsManager>()!.DiamondAudioSource!.PlayCount);
        var left = Assert.Single(FollowIcons.instance.SpawnedPoint);
        Assert.Same(older, left.GameObject);

        // With the 0.06 s above this makes at most 1.96 s since the pickup, so only the decoy is
        // listed. The next 0.2 s pass the 2 s mark, and the new point joins it.
        Frames.Run(world, 1.9f);
        Assert.Single(FollowIcons.instance.SpawnedPoint);
        Frames.Run(world, 0.2f);
        Assert.Equal(2, FollowIcons.instance.SpawnedPoint.Count);
    }

    [Fact]
    public void A_shield_bonus_makes_the_plane_invulnerable_and_is_not_spawned_again()
    {
        var world = Scenes.Game();
        GameManager.instance!.StartGame(true, true);
        world.Step(Frames.DT);
        var plane = Scenes.Plane();
        // The search includes templates, and the filter picks the one the scene keeps for copying,
        // so the test places a real bonus without waiting for the spawner.
        var template = world.FindObjectsOfTypeAll<ImmortalityBonus>().First(b => b.GameObject.IsTemplate);
        var bonus = world.Instantiate(template.GameObject, plane.Transform.Position + new Vector3(0f, 0f, 0.3f), Quaternion.Identity);
        // Registered by hand, because a bonus instantiated directly is not yet in the list whose
        // emptying is checked below.
        FollowIcons.instance!.AssignLastBonus(bonus);

        Frames.Run(world, 0.06f);

        Assert.False(bonus.IsAlive());
        Assert.True(plane.isInvulnerable);
        Assert.Empty(FollowIcons.instance.SpawnedBonus);
        Assert.Equal(1, world.FindObjectOfType<Contrail.Game.Sounds.SoundsManager>()!.PerfectLandAudioSource!.PlayCount);
        // Longer than the 2 s after which a taken point is replaced, so a replacement made the
        // same way would show up here.
        Frames.Run(world, 2.5f);
        Assert.Empty(FollowIcons.instance.SpawnedBonus);
    }
}
