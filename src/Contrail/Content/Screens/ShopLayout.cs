using System.Numerics;
using Contrail.Content.Art;
using Contrail.Engine.Core;
using Contrail.Engine.Mathematics;
using Contrail.Engine.Rendering;
using Contrail.Engine.UI;
using Contrail.Screens.Animation;
using Contrail.Screens.Shop;
using static Contrail.Content.Screens.UiBuilder;

namespace Contrail.Content.Screens;

/// <summary>
/// The hangar: its screen, and the carousel in a corner of the world far from the play field,
/// drawn only by the shop camera (its own layer, a higher depth, switched on while the shop is open).
/// </summary>
internal static class ShopLayout
{
    /// <summary>Where the carousel sits in the world: far west of the play field.</summary>
    public static readonly Vector3 ShopOrigin = new(-10000f, 0f, 0f);

    /// <summary>The sprite layer only the shop camera draws.</summary>
    public const int SHOP_LAYER = 8;

    public const float PLANE_SIZE = 1.4f;
    public const float CAMERA_SIZE = 6f;
    public const float CAMERA_DEPTH = 50f;

    public static ShopGUI BuildScreen()
    {
        var root = Screen("ShopGUI", 20);
        var shop = root.AddComponent<ShopGUI>();
        root.AddComponent<GUICanvas>().secondsToWaitBeforeDeactivating = 0.3f;

        // The top row fits in 740 units, the narrowest width the screen scaler leaves visible.
        Button(root, "BackButton", "BACK", TopLeft, new Vector2(120f, -100f), new Vector2(200f, 110f), shop.OnBackButtonClick, fontSize: 50f);
        Label(root, "Title", "Hangar", 76f, Palette.Pencil, Top, new Vector2(0f, -100f), new Vector2(290f, 120f));
        Picture(root, "SpecialPointIcon", ProceduralArt.Coin(), TopRight, new Vector2(-195f, -100f), new Vector2(64f, 64f));
        shop.specialPointsText = Label(root, "SpecialPoints", "0", 64f, Palette.Ink, TopRight, new Vector2(-85f, -100f), new Vector2(130f, 100f), TextAlign.MiddleLeft);

        shop.selectedItemText = Label(root, "PlaneName", string.Empty, 96f, Palette.Pencil, Top, new Vector2(0f, -340f), new Vector2(740f, 150f));
        PopIn(shop.selectedItemText, 0f, speed: 6f, overshoot: 0.12f);
        var stats = Label(root, "PlaneStats", string.Empty, 50f, Palette.Ink, Top, new Vector2(0f, -450f), new Vector2(1000f, 80f));
        stats.GameObject.AddComponent<PlaneStatsText>().text = stats;
        Label(root, "Hint", "Drag to browse", 44f, Palette.SoftPencil, Bottom, new Vector2(0f, 700f), new Vector2(900f, 70f));

        shop.bottomSpecialPointImage = Picture(root, "PriceIcon", ProceduralArt.Coin(), Bottom, new Vector2(-90f, 530f), new Vector2(90f, 90f));
        shop.selectedItemPriceText = Label(root, "Price", string.Empty, 84f, Palette.Ink, Bottom, new Vector2(70f, 530f), new Vector2(220f, 110f), TextAlign.MiddleLeft);

        shop.statusText = Label(root, "Status", string.Empty, 50f, Palette.Ink, Bottom, new Vector2(0f, 440f), new Vector2(900f, 70f));
        shop.ownedStatusColor = Palette.Ink;
        shop.lockedStatusColor = Palette.Marker;

        // The screen swaps these two as the selection changes; a pop-in would leave the one that
        // comes back at scale 0, since only showing the whole screen replays the effects.
        shop.unlockButton = Button(root, "UnlockButton", "BUY", Bottom, new Vector2(0f, 300f), new Vector2(560f, 190f), shop.onUnlockButtonClick, Palette.Highlighter, 96f).GameObject;
        shop.playButton = Button(root, "PlayButton", "USE", Bottom, new Vector2(0f, 300f), new Vector2(560f, 190f), shop.onPlayButtonClick, Palette.Highlighter, 96f).GameObject;
        return shop;
    }

    /// <summary>The carousel, its camera and the shop's logic. The root stays active so the plane in use is known from the start.</summary>
    public static GameObject BuildWorld(IReadOnlyList<PlaneDesign> planes)
    {
        var root = new GameObject("Shop");
        root.SetActive(false);
        root.Transform.Position = ShopOrigin;
        root.AddComponent<ShopHandler>();
        root.AddComponent<ScrollHandler>().Enabled = false;

        var cameraObject = new GameObject("ShopCamera");

        // The camera sits at local x 0: the carousel's centre is taken from the camera's view and
        // then moved by the camera's local x, which must therefore add nothing.
        cameraObject.Transform.SetParent(root.Transform, worldPositionStays: false);
        cameraObject.Transform.LocalPosition = new Vector3(0f, 10f, -0.9f);
        cameraObject.Transform.LocalRotation = Rotations.Euler(90f, 0f, 0f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Enabled = false;
        camera.OrthographicSize = CAMERA_SIZE;
        camera.Depth = CAMERA_DEPTH;
        camera.CullingMask = 1 << SHOP_LAYER;
        camera.Clear = CameraClear.SolidColor;
        camera.BackgroundColor = ProceduralArt.Paper;
        cameraObject.AddComponent<ShopCamera>();

        var container = new GameObject("ShopItemContainer");
        container.Transform.SetParent(root.Transform, worldPositionStays: false);
        container.AddComponent<ShopItemContainer>();

        for (var i = 0; i < planes.Count; i++)
        {
            var plane = planes[i];

            // The first plane is everyone's from the start; the others show as faint ghosts until bought.
            var unlockedByDefault = i == 0;
            var entry = new GameObject(plane.Name);
            entry.Transform.SetParent(container.Transform, worldPositionStays: false);
            entry.Transform.LocalRotation = Rotations.Euler(90f, 0f, 0f);

            var sprite = entry.AddComponent<SpriteRenderer>();
            sprite.Sprite = ProceduralArt.Plane(plane);
            sprite.Size = new Vector2(PLANE_SIZE, PLANE_SIZE);
            sprite.Layer = SHOP_LAYER;
            sprite.Color = unlockedByDefault ? Color.White : Palette.LockedPlane;

            var item = entry.AddComponent<ShopItem>();
            item.price = plane.Price;
            item.unlockedByDefault = unlockedByDefault;

            var properties = entry.AddComponent<ShopItemProperties>();
            properties.sprite = sprite;
            properties.SpeedMultiplier = plane.SpeedMultiplier;
            properties.steeringPower = plane.SteeringPower;
        }

        return root;
    }
}
