using System.Numerics;
using Contrail.Engine.Core;
using Contrail.Engine.Mathematics;
using Contrail.Engine.Rendering;

namespace Contrail.Game.Flight;

/// <summary>The joystick's base: turns its +X axis toward the pointer, touched or not (the pointer keeps its last position).</summary>
public sealed class RedControllerContainer : Component
{
    private const float RAD_TO_DEG = 57.29578f;

    /// <summary>The camera that draws the joystick; every screen/world conversion of the joystick goes through it.</summary>
    public Camera? camera;

    static RedControllerContainer()
    {
        WorldStatics.Register(static () => instance = null);
    }

    public static RedControllerContainer? instance { get; private set; }

    protected override void Awake() => instance = this;

    protected override void Update()
    {
        if (camera.IsAbsent())
        {
            return;
        }

        var input = World.Input;
        var steer = input.SteeringAxis;
        float degrees;
        if (!input.PointerHeld && steer != Vector2.Zero)
        {
            // Keys and a gamepad push the same joystick: face the way they point.
            degrees = MathF.Atan2(steer.Y, steer.X) * RAD_TO_DEG;
        }
        else
        {
            var c = camera.WorldToScreenPoint(Transform.Position);
            var p = input.PointerPosition;
            degrees = MathF.Atan2(p.Y - c.Y, p.X - c.X) * RAD_TO_DEG;
        }

        Transform.Rotation = Rotations.AngleAxis(degrees, Vector3.UnitZ);
    }
}
