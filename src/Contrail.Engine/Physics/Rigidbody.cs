/*
 * Gathers forces between steps and spends them in Integrate, which PhysicsWorld calls while the
 * body is enabled. Each step empties both accumulators, so a continuous force must be added again
 * for every step.
 */
using System.Numerics;
using Contrail.Engine.Core;

namespace Contrail.Engine.Physics;

/// <summary>A physics body: velocity, mass, drag and forces, integrated on every fixed step.</summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private Vector3 _pendingVelocityChange;
    private Vector3 _pendingAcceleration;

    public Vector3 Velocity { get; set; }

    public float Mass
    {
        get => _mass;
        // Zero, negative and NaN masses all fail the comparison and become 1e-7, so AddForce never
        // divides by zero.
        set => _mass = value > 1e-7f ? value : 1e-7f;
    }

    /// <summary>Linear damping per second.</summary>
    public float Drag { get; set; }

    /// <summary>A kinematic body is moved by code only; forces and velocity do not move it.</summary>
    public bool IsKinematic { get; set; }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        switch (mode)
        {
            case ForceMode.Force:
                // Uses the mass at the time of the call; changing Mass later does not rescale what
                // is pending.
                _pendingAcceleration += force / _mass;
                break;
            case ForceMode.Acceleration:
                _pendingAcceleration += force;
                break;
            case ForceMode.Impulse:
                _pendingVelocityChange += force / _mass;
                break;
            case ForceMode.VelocityChange:
                _pendingVelocityChange += force;
                break;
        }
    }

    protected override void OnEnable() => World.Physics.AddBody(this);

    protected override void OnDisable() => World.Physics.RemoveBody(this);

    internal void Integrate(float dt)
    {
        if (IsKinematic)
        {
            // Discarded, so forces do not pile up and burst out when the body stops being
            // kinematic.
            _pendingAcceleration = Vector3.Zero;
            _pendingVelocityChange = Vector3.Zero;
            return;
        }

        var v = Velocity + (_pendingAcceleration * dt) + _pendingVelocityChange;
        _pendingAcceleration = Vector3.Zero;
        _pendingVelocityChange = Vector3.Zero;
        if (Drag > 0f)
        {
            // With Drag 2 and dt 0.02 this keeps 0.96 of the velocity; the floor at 0 stops strong
            // drag from reversing it.
            v *= MathF.Max(0f, 1f - (Drag * dt));
        }

        Velocity = v;
        if (v != Vector3.Zero)
        {
            Transform.Position += v * dt;
        }
    }
}
