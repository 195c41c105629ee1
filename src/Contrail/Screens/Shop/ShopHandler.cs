using System.Numerics;
using Contrail.Engine.Core;
using Contrail.Screens.Menus;

namespace Contrail.Screens.Shop;

/// <summary>
/// The plane shop: the carousel of <see cref="ShopItem"/>s (drag, glide, settle on the entry
/// nearest the centre and show it three times larger), the purchase records and the plane in use.
/// Stored through the framework store: "BOUGHTITEMS" holds the bought names, each followed by a
/// comma, in order of purchase; "SHOPITEMTOUSE" the name of the plane in use.
/// </summary>
public sealed partial class ShopHandler : Component
{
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

    private static void SetScrollEnabled(bool value)
    {
        var scroll = ScrollHandler.instance;
        if (scroll.IsAlive())
        {
            scroll.Enabled = value;
        }
    }
}
