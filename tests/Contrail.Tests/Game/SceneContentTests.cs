/*
 * Checks the built game scene as a whole: which camera draws the joystick, what the spawners
 * deliver during a run, and how the ads break screen is layered. Each test gets its own world from
 * Scenes.Game(), which has already stepped one frame of 0 s, and then reaches the scene's objects
 * through static instance members. Creating the world therefore comes first, before a seed is set
 * or an instance is read. The tests that need a run call StartGame and then step the world by
 * hand.
 */
using System.Numerics;
using Contrail.Ads.Screens;
using Contrail.Content;
using Contrail.Engine.UI;
using Contrail.Engine.Core;
using Contrail.Engine.Rendering;
using Contrail.Game.Flight;
using Contrail.Game.Flow;
using Contrail.Game.Missiles;
using Contrail.Game.Scoring;
using Contrail.Game.Spawning;
using Contrail.Tests.Game.Support;

namespace Contrail.Tests.Game;

public sealed class SceneContentTests
{
    [Fact]
    public void The_joystick_lives_far_from_the_field_and_only_its_own_camera_draws_it_over_the_main_one()
    {
        var world = Scenes.Game();
        GameManager.instance!.StartGame(true, true);
        Frames.Run(world, 0.1f);

        var main = world.Rendering.MainCamera!;
        var joystickCamera = RedControllerContainer.instance!.camera!;
        Assert.NotSame(main, joystickCamera);
        Assert.True(joystickCamera.Depth > main.Depth);
        // Clearing nothing keeps the main camera's picture underneath; with the greater depth
        // alone, a clear would wipe it before the joystick is drawn.
        Assert.Equal(CameraClear.Nothing, joystickCamera.Clear);
        Assert.Equal(new Vector4(0f, 0f, 1f, 1f), joystickCamera.Viewport);

        var pictures = Controller.instance!.MainController!.GetComponentsInChildren<SpriteRenderer>();
        Assert.Equal(2, pictures.Count);
        Assert.All(pictures, p =>
        {
            Assert.True(p.Transform.Position.X > 9000f);
            Assert.True(p.IsVisible);
            Assert.True(joystickCamera.SeesLayer(p.Layer));
            Assert.False(main.SeesLayer(p.Layer));
        });

        var plane = Scenes.Plane().GetComponentInChildren<SpriteRenderer>()!;
        Assert.True(plane.IsVisible);
        Assert.False(joystickCamera.SeesLayer(plane.Layer));
    }

    [Fact]
    public void A_run_brings_missiles_on_their_period_points_on_request_and_a_bonus_later()
    {
        var world = Scenes.Game();

        // Seeded in the run's own world: a seed given before the world exists lands in another one.
        GameRandom.Seed(7);
        var spawners = SpawnerManager.instance!;
        Assert.Equal(ObjectTypeSpawn.points, spawners.coinspawner!.objectTypeSpawn);
        Assert.True(spawners.coinspawner.spawnWhenTaken);
        Assert.Equal(ObjectTypeSpawn.missiles, spawners.missilespawner!.objectTypeSpawn);
        Assert.Equal(ObjectTypeSpawn.bonus, spawners.bonusspawner!.objectTypeSpawn);
        Assert.True(spawners.bonusspawner.secondsToSpawn > spawners.missilespawner.secondsToSpawn);

        GameManager.instance!.StartGame(true, true);
        var plane = Scenes.Plane();
        // The sets gather objects over all frames: a missile seen in many frames counts once, and
        // one destroyed before the 25 s are over still counts.
        var missiles = new HashSet<Missile>();
        var bonuses = new HashSet<ImmortalityBonus>();
        for (var t = 0f; t < 25f; t += Frames.DT)
        {
            // Kept alive so the run goes on: a missile that reaches the plane only destroys itself.
            if (!plane.isInvulnerable)
            {
                plane.TriggerInvulnerability();
            }

            world.Step(Frames.DT);
            missiles.UnionWith(world.FindObjectsOfType<Missile>());
            bonuses.UnionWith(world.FindObjectsOfType<ImmortalityBonus>());
        }

        Assert.True(plane.IsAlive());
        Assert.InRange(missiles.Count, 3, 5);
        Assert.Single(bonuses);
        Assert.Single(FollowIcons.instance!.SpawnedPoint);
        Assert.Equal(GameState.game, GameManager.instance.gameState);
        // Zero special points means the plane took no point, so the single registered point above
        // is the first one and no successor was asked for.
        Assert.Equal(0, ScoreHandler.instance!.specialPoints);
    }

    [Fact]
    public void The_scene_has_an_ads_break_screen_that_covers_every_other_screen_but_the_gates_and_freezes_the_game_while_it_is_up()
    {
        var world = Scenes.Game();

        var screen = LoadingScreenPopup.instance;
        Assert.NotNull(screen);
        Assert.False(screen.State);
        Assert.True(screen._isTimeStop);
        var own = screen.GetComponent<Canvas>()!;
        // The VPN gate's overlay and the consent panel cover everything: nothing may be played past them.
        string[] gates = ["CanvasVpnChecker", "GDPRPanel"];
        // The comparison is strict, so a canvas that shares the popup's sorting order fails too;
        // the object name is the failure message and tells which one it was.
        Assert.All(
            world.FindObjectsOfType<Canvas>().Where(c => !ReferenceEquals(c, own) && !gates.Contains(c.GameObject.Name)),
            c => Assert.True(c.SortingOrder < own.SortingOrder, c.GameObject.Name));
        // A gate that is absent or has no canvas passes here; one that is found must sort strictly
        // above the popup.
        Assert.All(gates, name => Assert.True(world.Find(name)?.GetComponent<Canvas>() is not { } gate || gate.SortingOrder > own.SortingOrder, name));
    }
}
