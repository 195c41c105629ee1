using System.Numerics;

namespace Contrail.Desktop.Rendering;

/// <summary>
/// The part of a rectangle that a radial fill shows: a pie that starts at the top centre and
/// sweeps clockwise by the fill amount, clipped to the rectangle's edges. Points are in 0..1 of
/// the rectangle with y up, so the same polygon serves as positions and as texture coordinates.
/// </summary>
public static class RadialFill
{
    // The rectangle's corners, clockwise from the top right, with their angle from the top.
    private static readonly (float Angle, Vector2 Point)[] Corners =
    [
        (MathF.PI * 0.25f, new Vector2(1f, 1f)),
        (MathF.PI * 0.75f, new Vector2(1f, 0f)),
        (MathF.PI * 1.25f, new Vector2(0f, 0f)),
        (MathF.PI * 1.75f, new Vector2(0f, 1f)),
    ];

    /// <summary>
    /// Fills <paramref name="into"/> with a fan: the centre first, then the rim in clockwise order.
    /// Nothing for an amount of 0 or less; the whole rectangle for 1 or more.
    /// </summary>
    public static void Fan(float amount, List<Vector2> into)
    {
        into.Clear();
        if (!(amount > 0f))
        {
            return;
        }

        var sweep = MathF.Min(amount, 1f) * MathF.Tau;
        into.Add(new Vector2(0.5f, 0.5f));
        into.Add(RimPoint(0f));
        foreach (var (angle, point) in Corners)
        {
            if (angle < sweep)
            {
                into.Add(point);
            }
        }

        into.Add(RimPoint(sweep));
    }

    /// <summary>Where a ray from the centre, <paramref name="angle"/> radians clockwise from straight up, leaves the rectangle.</summary>
    public static Vector2 RimPoint(float angle)
    {
        var direction = new Vector2(MathF.Sin(angle), MathF.Cos(angle));
        var reach = 0.5f / MathF.Max(MathF.Abs(direction.X), MathF.Abs(direction.Y));
        return Vector2.Clamp(new Vector2(0.5f, 0.5f) + (direction * reach), Vector2.Zero, Vector2.One);
    }
}
