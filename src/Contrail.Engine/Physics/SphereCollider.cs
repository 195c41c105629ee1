using System.Numerics;

namespace Contrail.Engine.Physics;

public sealed class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;

    /// <summary>The radius scaled by the largest of the object's X and Z scales.</summary>
    public float WorldRadius
    {
        get
        {
            var s = Transform.LossyScale;
            return Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z));
        }
    }

    internal override Vector2 BoundsHalfExtents() => new(WorldRadius, WorldRadius);
}
