using System.Numerics;
using Contrail.Engine.Core;

namespace Contrail.Game.Flow;

/// <summary>Creates the player's plane from its template at the world origin.</summary>
public sealed class PlayerManager : Component
{
    /// <summary>The plane's template: it carries Plane, PlaneController and the plane's look.</summary>
    public GameObject? planeToSpawn;

    static PlayerManager()
    {
        WorldStatics.Register(static () => instance = null);
    }

    public static PlayerManager? instance { get; private set; }

    /// <summary>A new plane at (0, 0, 0) with the template's own rotation; it registers itself when created.</summary>
    public void SpawnNewPlane()
    {
        if (planeToSpawn.IsAbsent())
        {
            return;
        }

        Instantiate(planeToSpawn, Vector3.Zero, planeToSpawn.Transform.Rotation);
    }

    protected override void Awake()
    {
        instance = this;
        Time.TargetFrameRate = 60;
    }

    /// <summary>A plane flies behind the main menu from the start.</summary>
    protected override void Start() => SpawnNewPlane();
}
