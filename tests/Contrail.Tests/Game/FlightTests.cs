/*
 * Checks steering, the joystick, plane flight and what missiles do to the plane. Input goes in
 * through world.Input as pointer or key presses, moves the joystick's knob, and turns the plane
 * towards that heading. Tests that steer call StartGame first, because in the menu the plane is
 * put back to heading 0. Missile tests drop a missile on the plane with SpawnMissileOn and then
 * run frames so that the contact is handled.
 */
using Contrail.Engine.Input;
using System.Numerics;
using Contrail.Engine.Core;
using Contrail.Engine.Mathematics;
using Contrail.Game.Flight;
using Contrail.Game.Flow;
using Contrail.Game.Missiles;
using Contrail.Screens.Menus;
using Contrail.Tests.Game.Support;
using Plane = Contrail.Game.Flight.Plane;

namespace Contrail.Tests.Game;

public sealed class FlightTests
{
    private static float Yaw(Transform t) => Rotations.ToEuler(t.Rotation).Y;

    /// <summary>
    /// Headings wrap at 360. From 350 to 10 the shorter arc is 20 degrees through 0, so a budget of
    /// 3 gives 353, while 10 to 350 gives 7. From 0 to 2 the budget is larger than the gap and the
    /// turn stops at 2. The last case is a tie, and NaN switches off its direction check.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 3f, 3f, 3f)]
    [InlineData(0f, 2f, 3f, 2f, 2f)]
    [InlineData(350f, 10f, 3f, 3f, 353f)]
    [InlineData(10f, 350f, 3f, 3f, 7f)]
    [InlineData(0f, 180f, 3.6f, 3.6f, float.NaN)]
    public void A_steering_step_turns_along_the_shorter_arc_by_at_most_the_frame_budget(float from, float to, float budget, float turnedDegrees, float expectedYaw)
    {
        var result = PlaneController.TurnTowards(Rotations.Euler(0f, from, 0f), Rotations.Euler(0f, to, 0f), budget);

        // Angle has no sign, so this checks the size of the turn alone; the yaw check below covers
        // the direction.
        Assert.Equal(turnedDegrees, Rotations.Angle(Rotations.Euler(0f, from, 0f), result), 2);

        // Straight behind, either way round is the shorter arc.
        if (!float.IsNaN(expectedYaw))
        {
            Assert.Equal(0f, Mathf.DeltaAngle(expectedYaw, Rotations.ToEuler(result).Y), 2);
        }
    }

    [Fact]
    public void With_no_touch_the_knob_stays_centred_and_the_heading_never_changes()
    {
        var world = Scenes.Game();
        GameManager.instance!.StartGame(true, true);
        Frames.Run(world, 0.1f);
        var plane = Scenes.Plane();
        // A heading other than 0 lets the test tell an untouched heading from one that was reset.
        plane.Transform.Rotation = Rotations.Euler(0f, 30f, 0f);

        Frames.Run(world, 1f);

        Assert.Equal(Vector3.Zero, Controller.instance!.stick!.LocalPosition);
        Assert.Equal(30f, Yaw(plane.Transform), 3);
    }

    [Fact]
    public void A_finger_far_outside_the_joystick_puts_the_knob_on_the_rim_and_turns_the_plane_at_no_more_than_180_degrees_a_second()
    {
        var world = Scenes.Game();
        GameManager.instance!.StartGame(true, true);
        Frames.Run(world, 0.1f);
        var plane = Scenes.Plane();
        var joystickCamera = RedControllerContainer.instance!.camera!;
        var centre = joystickCamera.WorldToScreenPoint(Controller.instance!.center!.Position);

        // Straight to the right of the joystick, at the screen's edge: a heading of +X (yaw 90).
        world.Input.PressPointer(new Vector2(world.Screen.Width - 1, centre.Y));
        var previous = Yaw(plane.Transform);
        var largest = 0f;
        // 40 frames of 0.02 s are 0.8 s; 90 degrees at 180 a second need 0.5 s, so the plane
        // arrives with time to spare.
        for (var i = 0; i < 40; i++)
        {
            world.Step(Frames.DT);
            var yaw = Yaw(plane.Transform);
            largest = MathF.Max(largest, MathF.Abs(Mathf.DeltaAngle(previous, yaw)));
            previous = yaw;
        }

        var knob = Controller.instance.stick!;
        Assert.Equal(1.7f, knob.LocalPosition.X, 4);
        Assert.Equal(0f, knob.LocalPosition.Y, 4);
        var offset = knob.Position - Controller.instance.center.Position;
        Assert.Equal(0f, MathF.Atan2(offset.Y, offset.X) * Mathf.Rad2Deg, 1);
        // The Paper Dart turns 180 degrees a second: 3.6 in a frame of 0.02 s at most.
        Assert.InRange(largest, 3.5f, 3.61f);
        Assert.Equal(90f, Yaw(plane.Transform), 2);

        world.Input.ReleasePointer(new Vector2(world.Screen.Width - 1, centre.Y));
        world.Step(Frames.DT);
        Assert.Equal(Vector3.Zero, knob.LocalPosition);
    }

    /// <summary>
    /// The knob's local X is its distance from the centre whichever way it is pushed, so 1.7 is
    /// expected for left and down too. Holding a key for 1.5 s allows 270 degrees of turning,
    /// enough for the longest turn of 180.
    /// </summary>
    [Theory]
    [InlineData(Key.Right, 90f)]
    [InlineData(Key.A, 270f)]
    [InlineData(Key.Down, 180f)]
    public void Arrow_and_letter_keys_push_the_same_joystick_and_turn_the_plane_that_way(Key key, float expectedYaw)
    {
        var world = Scenes.Game();
        GameManager.instance!.StartGame(true, true);
        Frames.Run(world, 0.1f);
        var plane = Scenes.Plane();

        world.Input.FeedKey(key, true);
        Frames.Run(world, 1.5f);

        Assert.Equal(1.7f, Controller.instance!.stick!.LocalPosition.X, 4);
        Assert.Equal(expectedYaw, Yaw(plane.Transform), 1);

        world.Input.FeedKey(key, false);
        world.Step(Frames.DT);
        Assert.Equal(Vector3.Zero, Controller.instance.stick.LocalPosition);
    }

    [Fact]
    public void A_finger_inside_the_joystick_holds_the_knob_under_it()
    {
        var world = Scenes.Game();
        GameManager.instance!.StartGame(true, true);
        Frames.Run(world, 0.1f);
        var camera = RedControllerContainer.instance!.camera!;
        var centre = Controller.instance!.center!.Position;
        // Half a unit lies inside the rim radius of 1.7, so the knob stays under the finger.
        // Straight up is heading 0, which the plane already has.
        var target = centre + new Vector3(0f, 0.5f, 0f);
        var screen = camera.WorldToScreenPoint(target);

        world.Input.PressPointer(new Vector2(screen.X, screen.Y));
        Frames.Run(world, 0.1f);

        var knob = Controller.instance.stick!.Position;
        Assert.Equal(target.X, knob.X, 2);
        Assert.Equal(target.Y, knob.Y, 2);
        Assert.Equal(0f, knob.Z);
        Assert.Equal(0f, Yaw(Scenes.Plane().Transform), 1);
    }

    [Fact]
    public void Leaving_a_run_hides_the_joystick_and_the_plane_snaps_back_to_heading_up_the_screen()
    {
        var world = Scenes.Game();
        GameManager.instance!.StartGame(true, true);
        Frames.Run(world, 0.1f);
        Assert.True(Controller.instance!.MainController!.ActiveSelf);
        var plane = Scenes.Plane();
        plane.Transform.Rotation = Rotations.Euler(0f, 90f, 0f);

        // The heading is reset, not steered: two frames of 3.6 degrees would take just 7.2 off the
        // 90 set above.
        GUIManager.instance!.ShowMainMenuGUI();
        world.Step(Frames.DT);
        world.Step(Frames.DT);

        Assert.False(Controller.instance.MainController.ActiveSelf);
        Assert.Equal(Quaternion.Identity, plane.Transform.Rotation);
    }

    [Fact]
    public void The_plane_flies_forward_at_its_speed_and_the_camera_follows_from_above()
    {
        var world = Scenes.Game();
        var plane = Scenes.Plane();
        // StartGame is not called here, so the menu rule applies and this sideways heading has to
        // be dropped at once, or X would drift.
        plane.Transform.Rotation = Rotations.Euler(0f, 90f, 0f);
        Frames.Run(world, 1f);

        // In the menu the heading snaps back to +Z, so the plane keeps flying up the screen.
        Assert.Equal(0f, plane.Transform.Position.X, 1);
        Assert.Equal(2f, plane.Transform.Position.Z, 1);
        var camera = world.Rendering.MainCamera!;
        Assert.Equal(plane.Transform.Position.X, camera.Transform.Position.X, 3);
        Assert.Equal(plane.Transform.Position.Z, camera.Transform.Position.Z, 1);
        Assert.Equal(30f, camera.Transform.Position.Y);
    }

    [Fact]
    public void A_missile_touching_the_invulnerable_plane_explodes_and_the_plane_survives()
    {
        var world = Scenes.Game();
        GameManager.instance!.StartGame(true, true);
        Frames.Run(world, 0.1f);
        var plane = Scenes.Plane();
        plane.TriggerInvulnerability();
        var missile = SpawnMissileOn(world, plane);

        Frames.Run(world, 0.1f);

        Assert.False(missile.IsAlive());
        Assert.True(plane.IsAlive());
        Assert.Single(world.FindObjectsOfType<SelfDestroy>());
        Assert.True(plane.invulnerabilityCircle!.Enabled);
    }

    [Fact]
    public void Two_bonuses_three_seconds_apart_leave_the_plane_vulnerable_five_seconds_after_the_first()
    {
        var world = Scenes.Game();
        var plane = Scenes.Plane();
        plane.TriggerInvulnerability();
        Frames.Run(world, 3f);
        plane.TriggerInvulnerability();

        // 3 + 1.96 = 4.96 s is just inside the first bonus's five seconds and 5.02 s just outside.
        // Had the second bonus restarted the clock, the plane would stay protected until 8 s.
        Frames.Run(world, 1.96f);
        Assert.True(plane.isInvulnerable);
        Frames.Run(world, 0.06f);
        Assert.False(plane.isInvulnerable);
        world.Step(Frames.DT);
        Assert.False(plane.invulnerabilityCircle!.Enabled);
    }

    [Fact]
    public void A_missile_touching_the_plane_just_after_invulnerability_ran_out_kills_it()
    {
        var world = Scenes.Game();
        GameManager.instance!.StartGame(true, true);
        var plane = Scenes.Plane();
        plane.TriggerInvulnerability();
        // Waits for the flag itself, with 6 s as the limit, so the missile arrives right after
        // protection ends.
        Frames.Until(world, () => !plane.isInvulnerable, 6f);

        SpawnMissileOn(world, plane);
        Frames.Run(world, 0.1f);

        Assert.False(plane.IsAlive());
        Assert.False(Plane.instance.IsAlive());
        // The state is still game 0.1 s after the hit; the change to gameover comes later, as the
        // next test sees after 2 s.
        Assert.Equal(GameState.game, GameManager.instance.gameState);
    }

    [Fact]
    public void Two_missiles_reaching_the_plane_together_end_the_run_once()
    {
        using var log = new Contrail.Engine.Logging.LogCapture();
        var world = Scenes.Game();
        GameManager.instance!.StartGame(true, true);
        Frames.Run(world, 0.1f);
        var plane = Scenes.Plane();
        var at = plane.Transform.Position;
        // Gives the final score a known size: 11 or 12 passes, while a time counted twice, about
        // 21, would not.
        Contrail.Game.Timing.Timer.instance!.timer = 10.5f;

        // Both missiles are moved before any step, 0.3 to either side of the plane, so that they
        // reach it in the same frame.
        SpawnMissileOn(world, plane).Transform.Position = at + new Vector3(0.3f, 0f, 0f);
        SpawnMissileOn(world, plane).Transform.Position = at - new Vector3(0.3f, 0f, 0f);
        Frames.Run(world, 2f);

        Assert.Single(log.Lines, l => l.StartsWith("Game Over: ", StringComparison.Ordinal));
        Assert.Single(log.Lines, l => l == "GAME OVER!");
        Assert.Equal(GameState.gameover, GameManager.instance.gameState);
        Assert.InRange(Contrail.Game.Scoring.ScoreHandler.instance!.score, 11, 12);
    }

    /// <summary>
    /// Clones the scene's missile template at the plane's position. FindObjectsOfTypeAll lists
    /// templates too, hence the IsTemplate filter; First throws if there is none. Contact is dealt
    /// with in later frames, so the caller may still move the missile.
    /// </summary>
    private static Missile SpawnMissileOn(World world, Plane plane)
    {
        var template = world.FindObjectsOfTypeAll<Missile>().First(m => m.GameObject.IsTemplate);
        return world.Instantiate(template.GameObject, plane.Transform.Position, Quaternion.Identity).RequireComponent<Missile>();
    }
}
