using Contrail.Engine.Core;
using Contrail.Engine.Rendering;
using Contrail.Game.Ambient;
using Contrail.Game.Spawning;

namespace Contrail.Game.Flow;

/// <summary>Removes every registered missile, bonus and point from the field.</summary>
public sealed class ItemDestroyer : Component
{
    static ItemDestroyer()
    {
        WorldStatics.Register(static () => instance = null);
    }

    public static ItemDestroyer? instance { get; private set; }

    /// <summary>
    /// Destroys the whole item above each registered renderer and empties the registries. Items
    /// that have already left their registry (a fading missile) are not touched.
    /// </summary>
    public void ClearAllItems()
    {
        var icons = FollowIcons.instance;
        if (icons.IsAbsent())
        {
            return;
        }

        DestroyAll(icons.SpawnedMissile);
        DestroyAll(icons.SpawnedBonus);
        DestroyAll(icons.SpawnedPoint);
        icons.SpawnedPoint.Clear();
        icons.SpawnedMissile.Clear();
        icons.SpawnedBonus.Clear();

        // The trails the cleared missiles dropped go with them.
        if (SketchLinesContainer.instance.IsAlive())
        {
            SketchLinesContainer.instance!.Clear();
        }
    }

    protected override void Awake() => instance = this;

    private static void DestroyAll(List<SpriteRenderer> registry)
    {
        foreach (var renderer in registry)
        {
            if (renderer.IsAlive())
            {
                Destroy(renderer.Transform.Root.GameObject);
            }
        }
    }
}
