using System.Numerics;
using Contrail.Engine.Core;
using Contrail.Engine.Rendering;
using Contrail.Foundation.Preferences;
using Contrail.Game.Scoring;
using Contrail.Screens.Menus;

namespace Contrail.Screens.Shop;

/// <summary>
/// The plane shop: the carousel of <see cref="ShopItem"/>s (drag, glide, settle on the entry
/// nearest the centre and show it three times larger), the purchase records and the plane in use.
/// Stored through the framework store: "BOUGHTITEMS" holds the bought names, each followed by a
/// comma, in order of purchase; "SHOPITEMTOUSE" the name of the plane in use.
/// </summary>
public sealed class ShopHandler : Component
{
    public const float ROW_GAP = 2f;
    public const float PIXELS_PER_WORLD_UNIT = 50f;
    public const float CENTERING_RATE = 10f;
    public const float SELECTED_SCALE = 3f;
    public const float NEAREST_MAX_DISTANCE = 100000f;

    public Vector3 centerScreen;
    public List<ShopItem> shopItems = [];
    public ShopItem? selectedItem;
    public ShopItem? shopItemToUse;
    public string boughtShopItemsPlayerPrefString = "BOUGHTITEMS";
    public string shopItemToUsePlayerPrefString = "SHOPITEMTOUSE";

    static ShopHandler()
    {
        WorldStatics.Register(static () => instance = null);
    }

    public static ShopHandler? instance { get; private set; }

    /// <summary>Opens the shop: its screen, its camera and the drag input.</summary>
    public void Activate()
    {
        var screen = GUIManager.instance?.shopGUI;
        if (screen.IsAlive())
        {
            screen.GameObject.SetActive(true);
        }

        ShopCamera.instance?.CameraActive(true);
        SetScrollEnabled(true);
    }

    public void Deactivate()
    {
        ShopCamera.instance?.CameraActive(false);
        SetScrollEnabled(false);
        var screen = GUIManager.instance?.shopGUI;
        if (screen.IsAlive())
        {
            screen.GameObject.SetActive(false);
        }
    }

    /// <summary>Every active entry in the scene, in order of position among its siblings.</summary>
    public List<ShopItem> GetShopItems() =>
        [.. World.FindObjectsOfType<ShopItem>().OrderBy(item => item.Transform.GetSiblingIndex())];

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

    /// <summary>The stored bought list split at every comma, empty pieces included; nothing stored gives one empty string.</summary>
    public List<string> GetBoughtItemsNames() =>
        [.. PlayerPrefsManager.GetString(boughtShopItemsPlayerPrefString, string.Empty).Split(',')];

    /// <summary>
    /// Whether the stored list names this entry. Empty pieces (the one after the last comma, or
    /// the whole of an empty list) name nothing, so they never unlock an entry.
    /// </summary>
    public bool IsBought(string name) => name.Length > 0 && GetBoughtItemsNames().Contains(name);

    /// <summary>Records the purchase (once per name) and takes the price from the special points.</summary>
    public void UnlockShopItem(ShopItem item)
    {
        var bought = PlayerPrefsManager.GetString(boughtShopItemsPlayerPrefString, string.Empty);
        if (!bought.Split(',').Contains(item.Name))
        {
            PlayerPrefsManager.SetString(boughtShopItemsPlayerPrefString, bought + item.Name + ",");
        }

        var score = ScoreHandler.instance;
        if (score.IsAlive())
        {
            score.removeSpecialPoints(item.price);
        }
    }

    public void SetShopItemToUse(ShopItem? item)
    {
        if (!item.IsAlive())
        {
            return;
        }

        shopItemToUse = item;
        PlayerPrefsManager.SetString(shopItemToUsePlayerPrefString, item.Name);
    }

    /// <summary>
    /// The plane in use from the store; the container's first child when nothing is stored or the
    /// stored name matches no entry (a renamed or removed plane).
    /// </summary>
    public void GetShopItemToUseFromPlayerPrefs()
    {
        var container = ShopItemContainer.instance;
        if (!container.IsAlive() || container.Transform.ChildCount == 0)
        {
            shopItemToUse = null;
            return;
        }

        var first = container.Transform.GetChild(0);
        var name = PlayerPrefsManager.GetString(shopItemToUsePlayerPrefString, first.Name);
        shopItemToUse = EntryNamed(container, name) ?? first.GameObject.GetComponent<ShopItem>();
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

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        GetShopItemToUseFromPlayerPrefs();
        shopItems = GetShopItems();

        // The carousel reads one finger only.
        World.Input.MultiTouchEnabled = false;

        var shopCamera = ShopCamera.instance;
        if (shopCamera.IsAlive() && shopCamera.currentCamera.IsAlive())
        {
            var screen = World.Screen;
            var middle = new Vector3(screen.Width / 2, screen.Height / 2, shopCamera.nearClipPlane);
            centerScreen = shopCamera.currentCamera.ScreenToWorldPoint(middle);
            centerScreen.X += shopCamera.Transform.LocalPosition.X;
        }

        SpawnShopItems(shopItems);
        selectedItem = shopItems.Count > 0 ? shopItems[0] : null;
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

    private static ShopItem? EntryNamed(ShopItemContainer container, string name)
    {
        var t = container.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            if (child.ActiveInHierarchy && child.Name == name)
            {
                var entry = child.GetComponent<ShopItem>();
                if (entry is not null)
                {
                    return entry;
                }
            }
        }

        return null;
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

    private static void SetScrollEnabled(bool value)
    {
        var scroll = ScrollHandler.instance;
        if (scroll.IsAlive())
        {
            scroll.Enabled = value;
        }
    }
}
