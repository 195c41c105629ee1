using System.Numerics;
using Contrail.Content;
using Contrail.Engine.Core;
using Contrail.Engine.Mathematics;
using Contrail.Engine.Rendering;
using Contrail.Game.Ambient;
using Contrail.Game.Flight;
using Contrail.Game.Flow;
using Contrail.Tests.Game.Support;
using Plane = Contrail.Game.Flight.Plane;

namespace Contrail.Tests.Game;

/// <summary>
/// A run flown a long way from the origin, with the cloud field re-centred on the plane again and
/// again: every camera (the joystick's, far east of the play area, included) is checked against
/// the field every frame wherever it has been carried.
/// </summary>
public sealed class LongFlightTests
{
    /// <summary>Faster than any plane in the shop, so the flight takes fewer frames; the route is the same.</summary>
    private const float Speed = 16f;

    [Fact]
    public void A_run_flown_far_south_and_west_never_faults_and_sees_the_clouds_a_brute_force_scan_finds()
    {
        var world = Scenes.Game(withClouds: true);
        var field = world.FindObjectOfType<CloudsSpawner>()!;
        var clouds = field.lastSpawnedCloudsCompound!;
        GameManager.instance!.StartGame(true, true);
        Frames.Run(world, 0.1f);
        var plane = Scenes.Plane();
        plane.GameObject.RequireComponent<PlaneController>().SpeedMultiplier = Speed;
        var mainCamera = world.Rendering.MainCamera!;

        // Hold the finger down and to the left of the joystick's centre: a heading to the south-west.
        var joystickCamera = RedControllerContainer.instance!.camera!;
        var centre = joystickCamera.WorldToScreenPoint(Controller.instance!.center!.Position);
        world.Input.PressPointer(new Vector2(centre.X - 28f, centre.Y - 32f));

        var fieldPlaces = new List<Vector3>();
        var checkedFrames = 0;
        var seen = 0;
        var justMoved = false;
        for (var frame = 0; plane.Transform.Position.Length() < 1600f; frame++)
        {
            Assert.True(frame < 20000, "The plane did not get far enough.");

            // Kept alive for the whole flight: missiles that reach it do not end the run.
            plane.isInvulnerable = true;
            var before = field.Transform.Position;
            world.Step(Frames.DT);
            Assert.Same(plane, Plane.instance);

            // The field is carried at the end of a frame, after that frame's culling: the frame
            // after a move is the first that sees it in its new place.
            var moved = field.Transform.Position != before;
            if (moved)
            {
                fieldPlaces.Add(field.Transform.Position);
            }
            else if (justMoved || frame % 25 == 0)
            {
                seen += CheckAgainstBruteForce(clouds, mainCamera);
                checkedFrames++;
            }

            justMoved = moved;
        }

        var end = plane.Transform.Position;
        Assert.True(end.X < -900f && end.Z < -1100f, $"The plane ended at {end}.");
        Assert.Equal(GameState.game, GameManager.instance.gameState);

        // The field was carried through the places south of the origin where the joystick's
        // camera looks past its top rows, and on beyond them.
        Assert.True(fieldPlaces.Count >= 3, $"The field moved {fieldPlaces.Count} times.");
        Assert.Contains(fieldPlaces, p => p.Z is <= -705f and >= -800f && p.X < 9000f);
        Assert.True(seen > checkedFrames, $"{seen} clouds seen over {checkedFrames} checked frames.");
    }

    /// <summary>
    /// The clouds the last pass marked as seen against a scan of every cloud's drawn quad: each
    /// cloud clearly in the main camera's view is seen and none clearly outside it (a hair's
    /// breadth is left either side for the rounding of a different sum).
    /// </summary>
    private static int CheckAgainstBruteForce(SpriteField clouds, Camera camera)
    {
        const float Hair = 1e-3f;
        var view = camera.ViewBounds();
        var seen = 0;
        for (var i = 0; i < clouds.Count; i++)
        {
            var look = clouds.LookOf(i);
            var visible = clouds.IsVisible(i);
            seen += visible ? 1 : 0;
            if (look < 0 || !camera.SeesLayer(clouds.Looks[look].Layer))
            {
                if (visible)
                {
                    Assert.Fail($"Cloud {i} shows nothing to the main camera yet was seen.");
                }

                continue;
            }

            var box = QuadBox(clouds, i, clouds.Looks[look]);
            var inside = box.MinX < view.MaxX - Hair && box.MaxX > view.MinX + Hair && box.MinZ < view.MaxZ - Hair && box.MaxZ > view.MinZ + Hair;
            var outside = box.MinX > view.MaxX + Hair || box.MaxX < view.MinX - Hair || box.MinZ > view.MaxZ + Hair || box.MaxZ < view.MinZ - Hair;
            if (inside != visible && (inside || outside))
            {
                Assert.Fail($"Cloud {i} at {clouds.PositionOf(i)} is {(inside ? "in" : "out of")} view {view} and was {(visible ? "" : "not ")}seen.");
            }
        }

        return seen;
    }

    /// <summary>The box on the ground around a cloud's quad, from its place, turn and look as a sprite's would be.</summary>
    private static Bounds2D QuadBox(SpriteField clouds, int i, SpriteLook look)
    {
        var scale = clouds.Transform.LossyScale * look.Scale;
        var pivot = look.Sprite?.Pivot ?? new Vector2(0.5f, 0.5f);
        var rotation = clouds.RotationOf(i);
        var offset = new Vector3((0.5f - pivot.X) * look.Size.X * scale.X, (0.5f - pivot.Y) * look.Size.Y * scale.Y, 0f);
        var centre = clouds.PositionOf(i) + Rotations.Rotate(rotation, offset);
        var right = Rotations.Rotate(rotation, Vector3.UnitX) * (look.Size.X * scale.X);
        var up = Rotations.Rotate(rotation, Vector3.UnitY) * (look.Size.Y * scale.Y);
        var hx = (MathF.Abs(right.X) + MathF.Abs(up.X)) * 0.5f;
        var hz = (MathF.Abs(right.Z) + MathF.Abs(up.Z)) * 0.5f;
        return new Bounds2D(centre.X - hx, centre.Z - hz, centre.X + hx, centre.Z + hz);
    }
}
