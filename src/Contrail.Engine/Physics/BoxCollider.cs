using System.Numerics;

namespace Contrail.Engine.Physics;

/// <summary>A box; on the XZ plane it is a rectangle that turns with the object about the vertical axis.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>The rectangle's half-size along its own X and Z axes, and those axes on the plane.</summary>
    internal (Vector2 Half, Vector2 AxisX, Vector2 AxisZ) WorldRectangle()
    {
        var s = Transform.LossyScale;
        var right = Transform.Right;
        var forward = Transform.Forward;
        var ax = Normalize(new Vector2(right.X, right.Z), Vector2.UnitX);
        var az = Normalize(new Vector2(forward.X, forward.Z), Vector2.UnitY);

        // Objects turned to lie flat (pictures) carry their depth on the up axis instead.
        if (new Vector2(forward.X, forward.Z).LengthSquared() < 0.25f)
        {
            var up = Transform.Up;
            az = Normalize(new Vector2(up.X, up.Z), Vector2.UnitY);
            return (new Vector2(MathF.Abs(Size.X * s.X), MathF.Abs(Size.Y * s.Y)) * 0.5f, ax, az);
        }

        return (new Vector2(MathF.Abs(Size.X * s.X), MathF.Abs(Size.Z * s.Z)) * 0.5f, ax, az);
    }

    internal override Vector2 BoundsHalfExtents()
    {
        var (half, ax, az) = WorldRectangle();
        return new Vector2(
            (MathF.Abs(ax.X) * half.X) + (MathF.Abs(az.X) * half.Y),
            (MathF.Abs(ax.Y) * half.X) + (MathF.Abs(az.Y) * half.Y));
    }

    private static Vector2 Normalize(Vector2 v, Vector2 fallback) => v.LengthSquared() < 1e-8f ? fallback : Vector2.Normalize(v);
}
