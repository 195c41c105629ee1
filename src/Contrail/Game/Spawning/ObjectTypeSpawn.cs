namespace Contrail.Game.Spawning;

/// <summary>The kinds of spawned items.</summary>
public enum ObjectTypeSpawn
{
    missiles = 0,
    points = 1,
    bonus = 2,
}
