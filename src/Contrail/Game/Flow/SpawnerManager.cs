using Contrail.Engine.Core;
using Contrail.Game.Spawning;

namespace Contrail.Game.Flow;

/// <summary>Holds the three item spawners, so the run code can reach the point spawner.</summary>
public sealed class SpawnerManager : Component
{
    /// <summary>Spawns point items; re-triggered by the run start and by each pickup.</summary>
    public SpawnInPlaneRadius? coinspawner;

    public SpawnInPlaneRadius? missilespawner;

    public SpawnInPlaneRadius? bonusspawner;

    static SpawnerManager()
    {
        WorldStatics.Register(static () => instance = null);
    }

    public static SpawnerManager? instance { get; private set; }

    protected override void Awake() => instance = this;
}
