/*
 * Checks two static functions of RaylibInput that need neither a window nor a device: the dead
 * zone of a stick, and the key that a turn of the mouse wheel stands for.
 */
using System.Numerics;
using Contrail.Desktop.Input;
using Contrail.Engine.Input;

namespace Contrail.Desktop.Tests.Input;

public sealed class StickDeadzoneTests
{
    /// <summary>
    /// Tilts up to 0.15 read as zero and the rest is stretched over 0.85: (0.575 - 0.15) / 0.85 =
    /// 0.5. A tilt of (3, 4) has length 5 and is cut to length 1, giving (0.6, 0.8).
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(0.1f, -0.1f, 0f, 0f)]
    [InlineData(0.15f, 0f, 0f, 0f)]
    [InlineData(1f, 0f, 1f, 0f)]
    [InlineData(0f, -1f, 0f, -1f)]
    [InlineData(0.575f, 0f, 0.5f, 0f)]
    [InlineData(3f, 4f, 0.6f, 0.8f)]
    public void Small_tilts_read_as_zero_and_the_rest_is_stretched_to_full_travel(float x, float y, float expectedX, float expectedY)
    {
        var value = RaylibInput.ApplyDeadzone(new Vector2(x, y));

        Assert.Equal(expectedX, value.X, 4);
        Assert.Equal(expectedY, value.Y, 4);
    }

    [Fact]
    public void A_diagonal_keeps_its_direction()
    {
        var value = RaylibInput.ApplyDeadzone(new Vector2(0.5f, 0.5f));

        Assert.Equal(value.X, value.Y, 5);
        // The dead zone works on the length and not on each axis: 0.7071 becomes (0.7071 - 0.15) /
        // 0.85, about 0.655.
        Assert.InRange(value.Length(), 0.65f, 0.67f);
    }

    [Fact]
    public void A_stick_that_reports_nothing_sensible_reads_as_zero()
    {
        // One bad axis clears both, although the other holds a usable 0.5.
        Assert.Equal(Vector2.Zero, RaylibInput.ApplyDeadzone(new Vector2(float.NaN, 0.5f)));
    }

    /// <summary>
    /// Only the sign of the turn counts, so -2 still gives a single Down.
    /// </summary>
    [Theory]
    [InlineData(1f, true, Key.Up)]
    [InlineData(-2f, true, Key.Down)]
    [InlineData(1f, false, Key.None)]
    [InlineData(0f, true, Key.None)]
    public void The_wheel_scrolls_a_panel_as_the_arrow_keys_do_and_never_steers_over_the_sky(float wheel, bool overInterface, Key expected) =>
        Assert.Equal(expected, RaylibInput.WheelKey(wheel, overInterface));
}
