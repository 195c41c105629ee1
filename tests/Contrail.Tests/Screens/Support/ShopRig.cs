using System.Numerics;
using Contrail.Engine.Core;
using Contrail.Engine.Mathematics;
using Contrail.Engine.Rendering;
using Contrail.Engine.UI;
using Contrail.Game.Scoring;
using Contrail.Platform;
using Contrail.Screens.Menus;
using Contrail.Screens.Shop;

namespace Contrail.Tests.Screens.Support;

/// <summary>
/// A small hangar: five one-unit planes A..E (A free, then prices 10, 20, 30, 40) in a row at the
/// origin, under a top-down shop camera at x 0, with the shop's screen and a score keeper.
/// With the 2-unit gap the planes sit at x = 0, 3, 6, 9, 12 once the shop has started.
/// </summary>
internal sealed class ShopRig
{
    public static readonly string[] Names = ["A", "B", "C", "D", "E"];

    private ShopRig(World world, InMemoryPreferenceStore store, Action<InMemoryPreferenceStore>? seed)
    {
        World = world;
        Store = store;
        seed?.Invoke(store);
        Score = new GameObject("ScoreHandler").AddComponent<ScoreHandler>();

        var root = new GameObject("Shop");
        root.SetActive(false);
        Handler = root.AddComponent<ShopHandler>();
        Scroll = root.AddComponent<ScrollHandler>();

        var cameraObject = new GameObject("ShopCamera");
        cameraObject.Transform.SetParent(root.Transform, worldPositionStays: false);
        cameraObject.Transform.LocalPosition = new Vector3(0f, 10f, 0f);
        cameraObject.Transform.LocalRotation = Rotations.Euler(90f, 0f, 0f);
        Camera = cameraObject.AddComponent<Camera>();
        Camera.Enabled = false;
        cameraObject.AddComponent<ShopCamera>();

        var container = new GameObject("Container");
        container.Transform.SetParent(root.Transform, worldPositionStays: false);
        Container = container.AddComponent<ShopItemContainer>();
        var items = new List<ShopItem>();
        for (var i = 0; i < Names.Length; i++)
        {
            var entry = new GameObject(Names[i]);
            entry.Transform.SetParent(container.Transform, worldPositionStays: false);
            entry.Transform.LocalRotation = Rotations.Euler(90f, 0f, 0f);
            var sprite = entry.AddComponent<SpriteRenderer>();
            sprite.Size = Vector2.One;
            sprite.Color = i == 0 ? Color.White : Color.Gray;
            var item = entry.AddComponent<ShopItem>();
            item.price = i * 10;
            item.unlockedByDefault = i == 0;
            var properties = entry.AddComponent<ShopItemProperties>();
            properties.SpeedMultiplier = 2f + i;
            properties.steeringPower = 100f + (i * 10f);
            items.Add(item);
        }

        Items = items;

        var screenRoot = new GameObject("ShopGUI");
        screenRoot.SetActive(false);
        screenRoot.AddComponent<Canvas>();
        Screen = screenRoot.AddComponent<ShopGUI>();
        Gui = new GameObject("GUIManager").AddComponent<GUIManager>();
        Gui.shopGUI = Screen;

        root.SetActive(true);
        Scroll.Enabled = false;
        World.Step(0f);
    }

    public World World { get; }

    public InMemoryPreferenceStore Store { get; }

    public ScoreHandler Score { get; }

    public ShopHandler Handler { get; }

    public ScrollHandler Scroll { get; }

    public Camera Camera { get; }

    public ShopItemContainer Container { get; }

    public IReadOnlyList<ShopItem> Items { get; }

    public ShopGUI Screen { get; }

    public GUIManager Gui { get; }

    /// <summary>A started hangar; <paramref name="seed"/> writes to the store before anything reads it.</summary>
    public static ShopRig Create(Action<InMemoryPreferenceStore>? seed = null)
    {
        var store = new InMemoryPreferenceStore();
        var world = QuietWorld.ComposeWithoutAds(o => o with { Preferences = store }).World;
        return new ShopRig(world, store, seed);
    }

    public ShopItem Item(string name) => Items.Single(i => i.Name == name);

    public void Frames(int count, float frame = 0.02f)
    {
        for (var i = 0; i < count; i++)
        {
            World.Step(frame);
        }
    }

    /// <summary>A drag along x through the given pointer positions, one frame each, then the release.</summary>
    public void Drag(params float[] xs)
    {
        var input = World.Input;
        input.PressPointer(new Vector2(xs[0], 480f));
        World.Step(0.02f);
        foreach (var x in xs.Skip(1))
        {
            input.MovePointer(new Vector2(x, 480f));
            World.Step(0.02f);
        }

        input.ReleasePointer(new Vector2(xs[^1], 480f));
        World.Step(0.02f);
    }

    /// <summary>Moves the whole row so that the named plane sits at the carousel's centre.</summary>
    public void Center(string name)
    {
        var dx = Handler.centerScreen.X - Item(name).Transform.Position.X;
        Container.Transform.Position += new Vector3(dx, 0f, 0f);
    }
}
