using System.Numerics;
using Contrail.Engine.Core;

namespace Contrail.Game.Ambient;

/// <summary>Spins its object about its own Y axis at 90 degrees per second.</summary>
public sealed class ConstantRotation : Component
{
    public const float DEGREES_PER_SECOND = 90f;

    protected override void Update() => Transform.Rotate(Vector3.UnitY, DEGREES_PER_SECOND * Time.DeltaTime);
}
