/*
 * Checks the clouds, missile trails, sounds, steady rotation and generated art against set
 * distances and times, stepping a world by hand so that nothing waits on the wall clock. Tests
 * that need a run build the whole game scene through Scenes, while the trail tests share TrailRig,
 * a bare world with a motionless missile, and DroppedPieces, which picks out what that missile
 * left behind. Objects join the world created before them without being handed to it, so the World
 * comes first in each test. A step of 0 s lets components start before any time counts.
 */
using System.Numerics;
using Contrail.Content;
using Contrail.Engine.Audio;
using Contrail.Engine.Core;
using Contrail.Engine.Mathematics;
using Contrail.Engine.Rendering;
using Contrail.Game.Ambient;
using Contrail.Game.Flight;
using Contrail.Game.Flow;
using Contrail.Game.Missiles;
using Contrail.Game.Sounds;
using Contrail.Tests.Game.Support;

namespace Contrail.Tests.Game;

public sealed class AmbientTests
{
    [Fact]
    public void The_cloud_field_is_made_once_around_the_plane_and_recentred_only_beyond_500_units()
    {
        var world = Scenes.Game(withClouds: true);
        var field = world.FindObjectOfType<CloudsSpawner>()!;
        var plane = Scenes.Plane();
        // With a multiplier of 0 the plane stays where the test puts it, so 499.9 and 500.1 below
        // are its true distances from the field's centre.
        plane.RequireComponent<PlaneController>().SpeedMultiplier = 0f;

        var clouds = field.lastSpawnedCloudsCompound!;
        Assert.Equal(35000, clouds.Count);
        Assert.Same(field.GameObject, clouds.GameObject);
        var flat = Rotations.Euler(90f, 0f, 0f);
        // Every 70th cloud gives 500 samples of the 35,000. Each must lie within 800 units of the
        // centre (the extra 0.01 is for rounding), one unit up and flat on the ground.
        for (var i = 0; i < clouds.Count; i += 70)
        {
            var p = clouds.PositionOf(i);
            Assert.True(new Vector2(p.X, p.Z).Length() <= 800.01f);
            Assert.Equal(1f, p.Y, 4);
            Assert.True(Rotations.Angle(flat, clouds.RotationOf(i)) < 0.01f);
            Assert.InRange(clouds.LookOf(i), 0, clouds.Looks.Count - 1);
        }

        // Every cloud picture is used, with its template's look.
        Assert.Equal(field.cloudsList.Length, Enumerable.Range(0, clouds.Count).Select(clouds.LookOf).Distinct().Count());
        Assert.All(clouds.Looks, look => Assert.Equal(SceneLayers.PLAY_FIELD, look.Layer));

        plane.Transform.Position = new Vector3(0f, 0f, 499.9f);
        world.Step(Frames.DT);
        Assert.Equal(Vector3.Zero, field.Transform.Position);

        // The field takes the plane's own position instead of moving by a fixed stride, and the
        // clouds ride with it, so cloud 0 shifts by the same 500.1 units.
        var before = clouds.PositionOf(0);
        plane.Transform.Position = new Vector3(0f, 0f, 500.1f);
        world.Step(Frames.DT);
        Assert.Equal(new Vector3(0f, 0f, 500.1f), field.Transform.Position);
        Assert.Equal(before.Z + 500.1f, clouds.PositionOf(0).Z, 2);

        // After a crash the field waits for the next plane and follows it: the next run's sky is not empty.
        world.Destroy(plane.GameObject);
        Frames.Run(world, 0.1f);
        Assert.Equal(new Vector3(0f, 0f, 500.1f), field.Transform.Position);
        Contrail.Game.Flow.PlayerManager.instance!.SpawnNewPlane();
        // This is about 2,062 units from where the field waits, well past the 500 unit limit, so
        // the field must move to the new plane.
        Scenes.Plane().Transform.Position = new Vector3(2000f, 0f, 0f);
        Frames.Run(world, 0.1f);
        Assert.Equal(new Vector3(2000f, 0f, 0f), field.Transform.Position);
    }

    [Fact]
    public void Only_the_clouds_in_view_are_seen_by_the_cameras()
    {
        var world = Scenes.Game(withClouds: true);
        world.Step(Frames.DT);

        // The upper bound is tiny beside 35,000 clouds and fails if culling lets the field
        // through; the lower bound fails if nothing is seen at all.
        Assert.InRange(world.Rendering.LastVisibleCount, 1, 200);
    }

    [Fact]
    public void A_run_s_trail_is_gone_once_the_run_is_over_and_none_reaches_the_next_run()
    {
        var world = Scenes.Game();
        var game = GameManager.instance!;
        game.StartGame(true, true);
        world.Step(Frames.DT);
        var missile = world.Instantiate(GameTemplates.Missile(world), Scenes.Plane().Transform.Position + new Vector3(5f, 0f, 5f), Quaternion.Identity).RequireComponent<Missile>();
        // The missile does not fly by itself, so the trail comes only from the one unit a frame
        // the loop adds, and the missile cannot reach the plane before HitByMissile is called.
        missile.SpeedMultiplier = 0f;
        for (var i = 0; i < 6; i++)
        {
            missile.Transform.Position += new Vector3(0f, 0f, 1f);
            world.Step(Frames.DT);
        }

        var lines = SketchLinesContainer.instance!.Transform;
        Assert.True(lines.ChildCount >= 3, "the missile dropped no trail");

        Scenes.Plane().HitByMissile();
        // 1.1 s is 55 frames, which takes the crash through to the gameover state, where the trail
        // must already be gone.
        Frames.Run(world, 1.1f);
        Assert.Equal(GameState.gameover, game.gameState);
        Assert.Equal(0, lines.ChildCount);
        // An empty container could also mean that the pieces were moved elsewhere, so the whole
        // world is searched as well.
        Assert.Empty(DroppedPieces(world));

        // A trail dropped after the card showed (a missile still flying) goes too, and the next run starts clean.
        missile.Transform.Position += new Vector3(0f, 0f, 1f);
        world.Step(Frames.DT);
        // A second frame is stepped so that a piece dropped in the first has another frame in
        // which to be cleared.
        world.Step(Frames.DT);
        Assert.Equal(0, lines.ChildCount);
        game.StartGame(true, true);
        world.Step(Frames.DT);
        Assert.Equal(0, lines.ChildCount);
    }

    /// <summary>
    /// Builds the least a trail needs: the container the pieces are put under, a camera 30 units up
    /// looking straight down, and a missile at the origin that moves only when a test moves it. The
    /// closing step of 0 s starts them without ageing anything.
    /// </summary>
    private static (World World, Missile Source) TrailRig()
    {
        var world = new World();
        new GameObject("SketchLines").AddComponent<SketchLinesContainer>();
        var camera = new GameObject("Camera");
        camera.Transform.Position = new Vector3(0f, 30f, 0f);
        camera.Transform.Rotation = Rotations.Euler(90f, 0f, 0f);
        camera.AddComponent<Camera>().OrthographicSize = 10f;
        var template = GameTemplates.Missile(world);
        var missile = world.Instantiate(template, Vector3.Zero, Quaternion.Identity).RequireComponent<Missile>();
        missile.SpeedMultiplier = 0f;
        world.Step(0f);
        return (world, missile);
    }

    /// <summary>
    /// Finds dropped pieces by the name of their topmost object: a piece still riding in a missile
    /// has a root whose name contains "Missile" and is left out. Renaming that object would make
    /// the riding source count as dropped. The list is a snapshot, so it does not follow later
    /// drops or removals.
    /// </summary>
    private static List<SketchFadeEffect> DroppedPieces(World world) =>
        world.FindObjectsOfType<SketchFadeEffect>().Where(f => !f.Transform.Root.GameObject.Name.Contains("Missile")).ToList();

    [Fact]
    public void A_trail_source_moving_half_a_unit_a_frame_drops_a_piece_every_second_frame()
    {
        var (world, missile) = TrailRig();

        // Ten frames of 0.5 units cover 5 units, and one piece for each whole unit gives the 5
        // expected.
        for (var i = 0; i < 10; i++)
        {
            missile.Transform.Position += new Vector3(0f, 0f, 0.5f);
            world.Step(Frames.DT);
        }

        var pieces = DroppedPieces(world);
        Assert.Equal(5, pieces.Count);
        world.Step(0f);
        Assert.All(pieces, p => Assert.Same(SketchLinesContainer.instance!.Transform, p.Transform.Parent!.Parent));

        // Copies of the piece riding in a live missile are drawn like any other sprite.
        Assert.All(pieces, p => Assert.True(p.sprite!.IsVisible));

        // Each piece points at the one dropped before it, so the pieces form a line.
        var ordered = pieces.Select(p => p.Transform.Parent!).OrderBy(t => t.Position.Z).ToList();
        // The missile moves towards +Z, so ordering by Z is also the order of dropping, and the
        // piece before lies at a smaller Z: a forward of -1. The loop starts at 1 because the
        // first piece has none before it.
        for (var i = 1; i < ordered.Count; i++)
        {
            Assert.Equal(-1f, ordered[i].Forward.Z, 3);
        }
    }

    [Fact]
    public void A_trail_piece_is_fully_transparent_six_seconds_after_it_was_dropped_and_gone_on_the_next_frame()
    {
        var (world, missile) = TrailRig();
        missile.Transform.Position += new Vector3(0f, 0f, 1f);
        world.Step(Frames.DT);
        var piece = Assert.Single(DroppedPieces(world));
        var sprite = piece.sprite!;

        // 5.9 s is 295 frames, just short of the end of the fade: some alpha must be left, and the
        // colour must still be pure white because only alpha changes.
        Frames.Run(world, 5.9f);
        Assert.True(sprite.Color.A > 0.05f);
        Assert.Equal((1f, 1f, 1f), (sprite.Color.R, sprite.Color.G, sprite.Color.B));

        var clearAt = -1;
        for (var frame = 0; frame < 20 && piece.IsAlive(); frame++)
        {
            world.Step(Frames.DT);
            // Only the first fully clear frame is recorded. If the piece vanished without ever
            // reaching an alpha of 0, clearAt would stay -1 and the range check would fail. Frame
            // 4 of this loop brings the time to 6 s, inside the accepted 0 to 8.
            if (clearAt < 0 && sprite.Color.A == 0f)
            {
                clearAt = frame;
            }
        }

        Assert.InRange(clearAt, 0, 8);
        Assert.False(piece.IsAlive());
        Assert.True(missile.IsAlive(), "The source riding in the missile never fades.");
    }

    [Fact]
    public void Walking_sounds_do_not_restart_while_playing_and_pause_only_when_playing()
    {
        var world = new World();
        var sounds = new GameObject("Sounds").AddComponent<SoundsManager>();
        var steps = new GameObject("Steps").AddComponent<AudioSource>();
        steps.Clip = Contrail.Content.Sounds.GameSounds.Step();
        steps.Loop = true;
        sounds.FootStepsAudioSource = steps;

        sounds.PlayWalkSound();
        world.Step(0.01f);
        // The clip is already playing here, so this call must not raise the play count, which a
        // restart would do.
        sounds.PlayWalkSound();
        Assert.Equal(1, steps.PlayCount);
        Assert.True(steps.PlaybackTime > 0f);

        sounds.PauseWalkSound();
        Assert.True(steps.IsPaused);
        // A second pause must leave the source paused; the play after it then counts as the second
        // one.
        sounds.PauseWalkSound();
        sounds.PlayWalkSound();
        Assert.Equal(2, steps.PlayCount);
    }

    [Fact]
    public void The_sound_pause_flag_clears_after_a_tenth_of_a_second()
    {
        var world = new World();
        var sounds = new GameObject("Sounds").AddComponent<SoundsManager>();
        world.Step(0f);

        sounds.StartCoroutine(sounds.CanExecuteCountDown());
        Assert.True(sounds.cannotExecuteSound);
        // Four frames reach 0.08 s and two more reach 0.12 s, so the checks fall either side of
        // 0.1 s and rounding in the summed time cannot decide them.
        Frames.Run(world, 0.08f);
        Assert.True(sounds.cannotExecuteSound);
        Frames.Run(world, 0.04f);
        Assert.False(sounds.cannotExecuteSound);
    }

    [Fact]
    public void A_constant_rotation_turns_its_object_ninety_degrees_a_second_about_its_own_up_axis()
    {
        var world = new World();
        var go = new GameObject("Spinner");
        // Tipping the object by 90 degrees makes its own up axis differ from the world's. Up must
        // then stay put while right ends square to where it began, a quarter turn after 50 frames.
        go.Transform.Rotation = Rotations.Euler(90f, 0f, 0f);
        var up = go.Transform.Up;
        go.AddComponent<ConstantRotation>();
        world.Step(0f);

        Frames.Run(world, 1f);

        Assert.Equal(1f, Vector3.Dot(up, go.Transform.Up), 4);
        Assert.Equal(0f, Vector3.Dot(Rotations.Rotate(Rotations.Euler(90f, 0f, 0f), Vector3.UnitX), go.Transform.Right), 3);
    }

    [Fact]
    public void Every_picture_and_sound_is_made_once_and_shared()
    {
        Assert.Same(Contrail.Content.Art.ProceduralArt.Missile(), Contrail.Content.Art.ProceduralArt.Missile());
        Assert.True(Contrail.Content.Art.ProceduralArt.PlaneDesigns.Count >= 5);
        var planes = Contrail.Content.Art.ProceduralArt.PlaneDesigns.Select(Contrail.Content.Art.ProceduralArt.Plane).ToList();
        Assert.Equal(planes.Count, planes.Select(p => Convert.ToBase64String(p.Pixels)).Distinct().Count());
        // Pixels hold four bytes each with alpha last, so i % 4 == 3 picks the alphas: a plane
        // needs some fully opaque pixel, a cloud some partly transparent one.
        Assert.All(planes, p => Assert.Contains(p.Pixels.Where((_, i) => i % 4 == 3), a => a == 255));
        Sprite cloud = Contrail.Content.Art.ProceduralArt.Cloud(2);
        Assert.Contains(cloud.Pixels.Where((_, i) => i % 4 == 3), a => a is > 0 and < 200);
        var clip = Contrail.Content.Sounds.GameSounds.GameOverJingle();
        Assert.Same(clip, Contrail.Content.Sounds.GameSounds.GameOverJingle());
        Assert.InRange(clip.Samples.Max(MathF.Abs), 0.5f, 1f);
    }

    [Fact]
    public void The_shop_planes_drawn_together_ahead_are_the_planes_each_drawn_alone()
    {
        // Drawn ahead, the planes share their working surfaces one after another; a surface not
        // cleared between two planes would show in the second.
        var planes = Contrail.Content.Art.ProceduralArt.PlaneDesigns.Select(Contrail.Content.Art.ProceduralArt.Plane).ToList();
        // Both passes use the same sprite objects, so the pixels are released before each.
        // Otherwise the second pass could read back the first one's result and the comparison
        // would prove nothing.
        planes.ForEach(p => p.ReleasePixels());
        Contrail.Content.Art.ProceduralArt.PreparePlanes();
        var together = planes.Select(p => p.Pixels).ToList();

        planes.ForEach(p => p.ReleasePixels());
        var alone = planes.Select(p => p.Pixels).ToList();

        Assert.Equal(together, alone);
    }
}
