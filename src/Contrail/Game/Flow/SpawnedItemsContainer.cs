using Contrail.Engine.Core;

namespace Contrail.Game.Flow;

/// <summary>Marks the scene object that groups spawned items in the scene; it carries no data and no behaviour.</summary>
public sealed class SpawnedItemsContainer : Component
{
}
