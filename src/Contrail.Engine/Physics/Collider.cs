using System.Numerics;
using Contrail.Engine.Core;

namespace Contrail.Engine.Physics;

/// <summary>
/// A trigger shape on the world's XZ plane (height is ignored). When two enabled colliders on
/// active objects begin to overlap, both sides are told once, in the fixed step where it happens.
/// </summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; } = true;

    /// <summary>Offset of the shape from the object's origin, in the object's own axes.</summary>
    public Vector3 Center { get; set; }

    /// <summary>The body this collider moves with: on its own object or the nearest above it.</summary>
    public Rigidbody? AttachedRigidbody => GameObject.GetComponentInParent<Rigidbody>();

    internal int PhysicsSlot { get; set; } = -1;

    /// <summary>The shape's centre on the XZ plane.</summary>
    internal Vector2 WorldCenter2D()
    {
        var c = Transform.TransformPoint(Center);
        return new Vector2(c.X, c.Z);
    }

    /// <summary>Half-extents of an axis-aligned box on XZ that holds the shape.</summary>
    internal abstract Vector2 BoundsHalfExtents();

    protected override void OnEnable() => World.Physics.AddCollider(this);

    protected override void OnDisable() => World.Physics.RemoveCollider(this);
}
