/*
 * Checks the triangle fan that draws a radial fill in a unit square with y pointing up. The fan
 * starts with the centre and the middle of the top edge, then follows the border clockwise.
 */
using System.Numerics;
using Contrail.Desktop.Rendering;

namespace Contrail.Desktop.Tests.Rendering;

public sealed class RadialFillTests
{
    [Theory]
    [InlineData(0f)]
    [InlineData(-0.5f)]
    [InlineData(float.NaN)]
    public void Nothing_is_drawn_for_an_empty_fill(float amount)
    {
        // The leftover point shows that Fan clears the list it is given, even when it adds
        // nothing.
        var fan = new List<Vector2> { Vector2.One };

        RadialFill.Fan(amount, fan);

        Assert.Empty(fan);
    }

    /// <summary>
    /// An eighth of a turn ends exactly on the corner (1, 1), which must appear once, not twice.
    /// Amounts above 1 count as a full turn.
    /// </summary>
    [Theory]
    [InlineData(0.125f, "0.5,0.5 0.5,1 1,1")]
    [InlineData(0.25f, "0.5,0.5 0.5,1 1,1 1,0.5")]
    [InlineData(0.5f, "0.5,0.5 0.5,1 1,1 1,0 0.5,0")]
    [InlineData(0.75f, "0.5,0.5 0.5,1 1,1 1,0 0,0 0,0.5")]
    [InlineData(1f, "0.5,0.5 0.5,1 1,1 1,0 0,0 0,1 0.5,1")]
    [InlineData(3f, "0.5,0.5 0.5,1 1,1 1,0 0,0 0,1 0.5,1")]
    public void The_pie_starts_at_the_top_and_sweeps_clockwise_round_the_corners(float amount, string expected)
    {
        var fan = new List<Vector2>();

        RadialFill.Fan(amount, fan);

        Assert.Equal(expected, string.Join(' ', fan.Select(p => $"{Round(p.X)},{Round(p.Y)}")));
    }

    [Fact]
    public void A_fan_never_leaves_the_rectangle_and_covers_the_amount_asked_for()
    {
        var fan = new List<Vector2>();
        for (var amount = 0.01f; amount <= 1f; amount += 0.01f)
        {
            RadialFill.Fan(amount, fan);

            Assert.All(fan, p => Assert.True(p.X is >= 0f and <= 1f && p.Y is >= 0f and <= 1f, $"{p} at {amount}"));

            // The fan's area, triangle by triangle, is the fraction of the unit square it shows
            // only up to the square's shape; its angle is what must match.
            var sweep = 0f;
            for (var i = 1; i < fan.Count - 1; i++)
            {
                var a = fan[i] - fan[0];
                var b = fan[i + 1] - fan[0];
                // The cross and dot products give the angle between neighbouring spokes; for an
                // amount of 0.25 they sum to about 1.571.
                sweep += MathF.Atan2(MathF.Abs((a.X * b.Y) - (a.Y * b.X)), Vector2.Dot(a, b));
            }

            Assert.Equal(amount * MathF.Tau, sweep, 3);
        }
    }

    /// <summary>
    /// The invariant culture keeps a decimal point, since the comma separates the coordinates.
    /// </summary>
    private static string Round(float v) => MathF.Round(v, 3).ToString(System.Globalization.CultureInfo.InvariantCulture);
}
