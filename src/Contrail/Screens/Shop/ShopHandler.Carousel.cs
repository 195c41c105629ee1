using System.Numerics;
using Contrail.Engine.Core;
using Contrail.Engine.Rendering;

namespace Contrail.Screens.Shop;

// The carousel: the row of entries, the drag and the glide, settling on the entry nearest the centre.
public sealed partial class ShopHandler
{
    public const float ROW_GAP = 2f;
    public const float PIXELS_PER_WORLD_UNIT = 50f;
    public const float CENTERING_RATE = 10f;
    public const float SELECTED_SCALE = 3f;
    public const float NEAREST_MAX_DISTANCE = 100000f;

    /// <summary>Every active entry in the scene, in order of position among its siblings.</summary>
    public List<ShopItem> GetShopItems()
    {
        // A stable insertion sort over the handful of entries: the same order as a stable LINQ
        // sort, without compiling that sort's generic code inside the first frame.
        var items = World.FindObjectsOfType<ShopItem>();
        var keys = new int[items.Count];
        for (var i = 0; i < items.Count; i++)
        {
            keys[i] = items[i].Transform.GetSiblingIndex();
        }

        for (var i = 1; i < items.Count; i++)
        {
            var item = items[i];
            var key = keys[i];
            var j = i - 1;
            while (j >= 0 && keys[j] > key)
            {
                items[j + 1] = items[j];
                keys[j + 1] = keys[j];
                j--;
            }

            items[j + 1] = item;
            keys[j + 1] = key;
        }

        return items;
    }

    /// <summary>Lays the entries out in a row along x from the container, 2 units apart edge to edge.</summary>
    public void SpawnShopItems(List<ShopItem> items)
    {
        var container = ShopItemContainer.instance;
        var origin = container.IsAlive() ? container.Transform.Position : Transform.Position;
        var x = origin.X;
        for (var i = 0; i < items.Count; i++)
        {
            if (i > 0)
            {
                x += (WidthOf(items[i - 1]) * 0.5f) + (WidthOf(items[i]) * 0.5f) + ROW_GAP;
            }

            items[i].Transform.Position = new Vector3(x, origin.Y, origin.Z);
        }
    }

    public void resizeAllItems()
    {
        foreach (var item in shopItems)
        {
            if (item.IsAlive())
            {
                item.Transform.LocalScale = item.originalScale;
            }
        }
    }

    /// <summary>The entry nearest the carousel's centre; on equal distances the earlier one.</summary>
    public ShopItem? getNearestItem()
    {
        ShopItem? nearest = null;
        var best = NEAREST_MAX_DISTANCE;
        foreach (var item in shopItems)
        {
            if (!item.IsAlive())
            {
                continue;
            }

            var distance = Vector3.Distance(item.Transform.Position, centerScreen);
            if (distance < best)
            {
                best = distance;
                nearest = item;
            }
        }

        return nearest;
    }

    /// <summary>Eases the whole row so the selected entry's x meets the centre: 10 × the frame time of the gap per frame.</summary>
    public void moveNearestItemToCenter()
    {
        if (!selectedItem.IsAlive())
        {
            return;
        }

        var dx = centerScreen.X - selectedItem.Transform.Position.X;
        var step = MathF.Abs(dx) * CENTERING_RATE * Time.DeltaTime;
        foreach (var item in shopItems)
        {
            if (!item.IsAlive())
            {
                continue;
            }

            var position = item.Transform.Position;
            item.Transform.Position = MoveTowards(position, position with { X = position.X + dx }, step);
        }
    }

    /// <summary>Grows the selected entry once per selection; the next press restores every size.</summary>
    public void enlargeSelectedItem()
    {
        if (!selectedItem.IsAlive())
        {
            return;
        }

        var t = selectedItem.Transform;
        if ((t.LocalScale - selectedItem.originalScale).LengthSquared() < 1e-10f)
        {
            t.LocalScale *= SELECTED_SCALE;
        }
    }

    /// <summary>The carousel step: follow a drag, glide after it, settle when the glide is over.</summary>
    protected override void Update()
    {
        var input = World.Input;
        var scroll = ScrollHandler.instance;
        var container = ShopItemContainer.instance;
        if (input.PointerDown)
        {
            resizeAllItems();
        }

        if (input.PointerHeld)
        {
            if (scroll.IsAlive() && container.IsAlive())
            {
                MoveAlongX(container.Transform, scroll.positionVariation / PIXELS_PER_WORLD_UNIT);
            }

            return;
        }

        var nearest = getNearestItem();
        if (scroll.IsAlive())
        {
            if (nearest is not null && shopItems.Count > 0 && (ReferenceEquals(nearest, shopItems[0]) || ReferenceEquals(nearest, shopItems[^1])))
            {
                scroll.scrollPower = 0f;
            }

            if (container.IsAlive())
            {
                MoveAlongX(container.Transform, scroll.scrollPower / PIXELS_PER_WORLD_UNIT);
            }
        }

        if ((!scroll.IsAlive() || scroll.scrollPower == 0f) && nearest is not null)
        {
            selectedItem = nearest;
            moveNearestItemToCenter();
            enlargeSelectedItem();
        }
    }

    private static float WidthOf(ShopItem item)
    {
        if (!item.sprite.IsAlive())
        {
            return 0f;
        }

        Bounds2D bounds = item.sprite.Bounds;
        return bounds.MaxX - bounds.MinX;
    }

    private static void MoveAlongX(Transform t, float dx)
    {
        if (dx != 0f)
        {
            t.Position += new Vector3(dx, 0f, 0f);
        }
    }

    private static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistance)
    {
        var delta = target - current;
        var distance = delta.Length();
        if (distance <= maxDistance || distance == 0f)
        {
            return target;
        }

        return current + (delta / distance * maxDistance);
    }
}
