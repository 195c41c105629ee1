using System.Numerics;
using Contrail.Engine.Core;
using Contrail.Engine.Mathematics;
using Contrail.Engine.Physics;

namespace Contrail.Game.Flight;

/// <summary>
/// Flies the plane forward at a constant speed and turns it, at a limited rate, toward the
/// direction the joystick's knob is pushed from its centre (joystick x, y read as world x, z).
/// </summary>
public sealed class PlaneController : Component
{
    /// <summary>Below this squared offset the knob counts as centred and the heading is kept.</summary>
    public const float CENTRED_SQUARED = 9.9999994e-11f;

    private const float RAD_TO_DEG = 57.29578f;

    public Rigidbody? rigid;
    public float SpeedMultiplier = 2f;
    public float steeringPower = 180f;
    public Transform? controllerStick;
    public Transform? controllerCenter;

    static PlaneController()
    {
        WorldStatics.Register(static () => instance = null);
    }

    public static PlaneController? instance { get; private set; }

    /// <summary>One steering step of this frame.</summary>
    public void RotatePlane()
    {
        var container = RedControllerContainer.instance;
        if (container.IsAbsent())
        {
            return;
        }

        // Outside a run the joystick is hidden and the plane flies straight up the screen.
        if (!container.GameObject.ActiveInHierarchy)
        {
            Transform.Rotation = Quaternion.Identity;
            return;
        }

        if (controllerStick.IsAbsent() || controllerCenter.IsAbsent())
        {
            return;
        }

        var stick = controllerStick.Position;
        var center = controllerCenter.Position;
        var dx = stick.X - center.X;
        var dy = stick.Y - center.Y;
        if ((dx * dx) + (dy * dy) < CENTRED_SQUARED)
        {
            return;
        }

        var target = Rotations.LookRotation(new Vector3(dx, 0f, dy), Vector3.UnitY);
        Transform.Rotation = TurnTowards(Transform.Rotation, target, steeringPower * Time.DeltaTime);
    }

    /// <summary>Sets the body's velocity to the plane's forward axis times its speed; the plane never slows down.</summary>
    public void MovePlane()
    {
        if (rigid.IsAlive())
        {
            rigid.Velocity = Transform.Forward * SpeedMultiplier;
        }
    }

    /// <summary>Turns along the shorter arc by at most <paramref name="maxDegrees"/>, landing on the target when it is closer.</summary>
    internal static Quaternion TurnTowards(Quaternion current, Quaternion target, float maxDegrees)
    {
        var d = MathF.Min(MathF.Abs(Quaternion.Dot(current, target)), 1f);
        if (d > 0.999999f)
        {
            return target;
        }

        var angle = 2f * MathF.Acos(d) * RAD_TO_DEG;
        if (angle == 0f)
        {
            return target;
        }

        return Quaternion.Normalize(Quaternion.Slerp(current, target, MathF.Min(1f, maxDegrees / angle)));
    }

    protected override void Awake() => instance = this;

    protected override void Update()
    {
        var controller = Controller.instance;
        if (controller.IsAlive())
        {
            controllerStick = controller.stick;
            controllerCenter = controller.center;
        }

        RotatePlane();
    }

    protected override void FixedUpdate() => MovePlane();
}
