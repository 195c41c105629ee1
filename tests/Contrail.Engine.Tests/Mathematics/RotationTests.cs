/*
 * Pins down the conventions of the Rotations helpers: which way positive angles turn, where
 * forward and up point, and the form in which angles are read back. Results are compared with a
 * small tolerance because they pass through floating-point trigonometry.
 */
using System.Numerics;
using Contrail.Engine.Mathematics;

namespace Contrail.Engine.Tests.Mathematics;

public class RotationTests
{
    /// <summary>
    /// Forward is +Z. A yaw of 90 turns it to +X, and a pitch of 90 turns it down to -Y.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f, 0f, 1f, 0f, 0f)]
    [InlineData(0f, -90f, 0f, -1f, 0f, 0f)]
    [InlineData(90f, 0f, 0f, 0f, -1f, 0f)]
    [InlineData(0f, 180f, 0f, 0f, 0f, -1f)]
    public void Euler_angles_turn_forward_as_the_game_expects(float x, float y, float z, float fx, float fy, float fz)
    {
        var forward = Rotations.Rotate(Rotations.Euler(x, y, z), Vector3.UnitZ);
        Assert.Equal(fx, forward.X, 4);
        Assert.Equal(fy, forward.Y, 4);
        Assert.Equal(fz, forward.Z, 4);
    }

    [Fact]
    public void Look_rotation_points_forward_at_the_target_and_keeps_up_up()
    {
        var random = new Random(3);
        for (var i = 0; i < 100; i++)
        {
            // The direction stays level, so straight up is at right angles to it and can be
            // expected back unchanged.
            var dir = Vector3.Normalize(new Vector3(random.NextSingle() - 0.5f, 0f, random.NextSingle() - 0.5f));
            var q = Rotations.LookRotation(dir);
            var f = Rotations.Rotate(q, Vector3.UnitZ);
            var u = Rotations.Rotate(q, Vector3.UnitY);
            Assert.True(Vector3.Distance(dir, f) < 1e-4f);
            Assert.True(Vector3.Distance(Vector3.UnitY, u) < 1e-4f);
        }
    }

    [Fact]
    public void Rotate_towards_turns_by_at_most_the_given_angle_and_lands_on_the_target()
    {
        var from = Rotations.Euler(0f, 0f, 0f);
        var to = Rotations.Euler(0f, 90f, 0f);
        var step = Rotations.RotateTowards(from, to, 30f);
        Assert.Equal(30f, Rotations.Angle(from, step), 2);
        // The allowed 120 degrees exceed the 90 that remain, so the turn must stop at the target
        // and not overshoot.
        Assert.True(Rotations.Angle(to, Rotations.RotateTowards(from, to, 120f)) < 0.01f);
    }

    [Fact]
    public void Euler_angles_read_back_what_was_set()
    {
        var e = Rotations.ToEuler(Rotations.Euler(30f, 200f, 10f));
        Assert.Equal(30f, e.X, 2);
        // A yaw of 200 must come back as 200, not as the equal angle -160.
        Assert.Equal(200f, e.Y, 2);
        Assert.Equal(10f, e.Z, 2);
    }
}
