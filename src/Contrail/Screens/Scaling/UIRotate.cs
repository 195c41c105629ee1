using System.Numerics;
using Contrail.Engine.Core;
using Contrail.Engine.Mathematics;
using Contrail.Engine.UI;

namespace Contrail.Screens.Scaling;

/// <summary>Spins an interface element at <see cref="speed"/> degrees per second of game time; positive turns counter-clockwise.</summary>
public sealed class UIRotate : Component
{
    public RectTransform? rect;
    public float speed = -20f;

    protected override void Awake() => rect = GetComponent<RectTransform>();

    protected override void Update()
    {
        if (rect.IsAlive())
        {
            rect.Transform.LocalRotation *= Rotations.AngleAxis(speed * Time.DeltaTime, Vector3.UnitZ);
        }
    }
}
