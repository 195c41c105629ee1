using System.Numerics;
using Contrail.Engine.Core;

namespace Contrail.Game.Flight;

/// <summary>The joystick's knob: under the finger within its travel radius, on the rim beyond it, centred when let go.</summary>
public sealed class RedController : Component
{
    /// <summary>The knob's travel radius in the joystick's local units.</summary>
    public readonly float maxX = 1.7f;

    /// <summary>The knob's world position when it was created; only its z is used.</summary>
    public Vector3 originalPosition;

    protected override void Awake() => originalPosition = Transform.Position;

    protected override void Start() => Transform.LocalPosition = Vector3.Zero;

    protected override void Update()
    {
        var container = RedControllerContainer.instance;
        var input = World.Input;
        if (!input.PointerHeld || container.IsAbsent() || container.camera.IsAbsent())
        {
            // Without a finger, keys or a gamepad stick may push the knob toward the rim the
            // container faces; the plane reads the same offset either way.
            var steer = input.SteeringAxis;
            Transform.LocalPosition = container.IsAlive() && steer != Vector2.Zero
                ? new Vector3(maxX * MathF.Min(1f, steer.Length()), 0f, 0f)
                : Vector3.Zero;
            return;
        }

        var w = container.camera.ScreenToWorldPoint(new Vector3(input.PointerPosition, 0f));
        var c = container.Transform.Position;
        var d = Vector2.Distance(new Vector2(c.X, c.Y), new Vector2(w.X, w.Y));
        var limit = maxX * Transform.Root.LocalScale.X;
        if (d > limit)
        {
            // The container faces the finger, so its +X rim point lies in the finger's direction.
            Transform.LocalPosition = new Vector3(maxX, 0f, 0f);
        }
        else
        {
            Transform.Position = new Vector3(w.X, w.Y, originalPosition.Z);
        }
    }

    protected override void OnDisable() => Transform.LocalPosition = Vector3.Zero;
}
