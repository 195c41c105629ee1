using System.Numerics;
using Contrail.Content.Screens;
using Contrail.Engine.Core;
using Contrail.Engine.Rendering;
using Contrail.Engine.UI;
using Contrail.Game.Flow;
using Contrail.Game.Scoring;
using Contrail.Platform;
using Contrail.Screens.Menus;
using Timer = Contrail.Game.Timing.Timer;

namespace Contrail.Tests.Screens.Support;

/// <summary>
/// The game's real screens over the pieces of a run they talk to (game manager, score, run timer),
/// on a freshly composed quiet world with its own preference store, driven frame by frame on a manual clock.
/// </summary>
internal sealed class ScreensScene
{
    public const float FRAME = 0.125f;

    private ScreensScene(World world, InMemoryPreferenceStore store)
    {
        World = world;
        Store = store;
        Game = new GameObject("GameManager").AddComponent<GameManager>();
        Score = new GameObject("ScoreHandler").AddComponent<ScoreHandler>();
        Timer = new GameObject("Timer").AddComponent<Timer>();
        Gui = ScreenLayouts.Build(world);
        World.Step(0f);
    }

    public World World { get; }

    public InMemoryPreferenceStore Store { get; }

    public GameManager Game { get; }

    public ScoreHandler Score { get; }

    public Timer Timer { get; }

    public GUIManager Gui { get; }

    public static ScreensScene Create(InMemoryPreferenceStore? store = null)
    {
        store ??= new InMemoryPreferenceStore();
        var world = QuietWorld.ComposeWithoutAds(o => o with { Preferences = store }).World;
        return new ScreensScene(world, store);
    }

    /// <summary>
    /// The screens on a world whose simulated ad network is up, on a window of the given size with
    /// a main camera (the screen scaler leans narrow windows' canvases toward the width).
    /// </summary>
    public static ScreensScene CreateWithAdNetwork(int width, int height)
    {
        var store = new InMemoryPreferenceStore();
        var world = QuietWorld.Compose(o => o with { Preferences = store }).World;
        world.Screen.SetSize(width, height);
        var camera = new GameObject("Main Camera").AddComponent<Camera>();
        camera.IsMain = true;
        return new ScreensScene(world, store);
    }

    public void Run(float seconds, float frame = FRAME)
    {
        var frames = (int)MathF.Round(seconds / frame);
        for (var i = 0; i < frames; i++)
        {
            World.Step(frame);
        }
    }

    /// <summary>Clicks the named button of a screen where a player would, after <paramref name="settle"/> seconds to let it pop in.</summary>
    public void Press(Component screen, string buttonName, float settle = 1f)
    {
        Run(settle);
        var button = screen.GetComponentsInChildren<Button>().SingleOrDefault(b => b.Name == buttonName)
            ?? throw new InvalidOperationException($"{screen.Name} shows no button '{buttonName}'.");
        var (center, _, _) = button.RequireComponent<RectTransform>().ScreenPlacement();
        var hit = World.Ui.HitTest(center);
        Assert.True(World.Ui.ClickAt(center), $"'{buttonName}' of {screen.Name} did not take the click at {center}; {hit?.GameObject.Name ?? "nothing"} of {hit?.Transform.Root.Name} was hit.");
    }

    public static bool Shown(Component? screen) => screen is not null && screen.GameObject.ActiveSelf;

    public static Vector2 Center(Component element) => element.RequireComponent<RectTransform>().ScreenPlacement().Center;
}
