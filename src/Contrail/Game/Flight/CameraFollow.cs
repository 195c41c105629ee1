using System.Numerics;
using Contrail.Engine.Core;

namespace Contrail.Game.Flight;

/// <summary>Keeps the main camera above the plane at its own height; with no plane it stays where it is.</summary>
public sealed class CameraFollow : Component
{
    protected override void Update()
    {
        var plane = PlaneController.instance;
        if (plane.IsAbsent())
        {
            return;
        }

        var p = plane.Transform.Position;
        Transform.Position = new Vector3(p.X, Transform.Position.Y, p.Z);
    }
}
