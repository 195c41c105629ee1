using System.Numerics;
using Contrail.Engine.Core;
using Contrail.Engine.Mathematics;

namespace Contrail.Desktop.Demo;

/// <summary>Flies its object round a circle on the ground plane, nose along the way it goes.</summary>
public sealed class Drift : Component
{
    private float _angle;

    public Vector3 Centre { get; set; }

    public float Radius { get; set; } = 3f;

    /// <summary>Degrees of the circle per second.</summary>
    public float Speed { get; set; } = 20f;

    protected override void Update()
    {
        _angle += Speed * Time.DeltaTime;
        var radians = _angle * Mathf.Deg2Rad;
        Transform.Position = Centre + new Vector3(MathF.Cos(radians) * Radius, 0f, MathF.Sin(radians) * Radius);

        // Lying flat (90 about X), the picture's nose points along +Z; a yaw about Y turns it on
        // the ground. Going anticlockwise round the circle, the heading is the tangent.
        var heading = new Vector3(-MathF.Sin(radians), 0f, MathF.Cos(radians));
        var yaw = MathF.Atan2(heading.X, heading.Z) * Mathf.Rad2Deg;
        Transform.Rotation = Rotations.Euler(90f, yaw, 0f);
    }
}
