using System.Numerics;
using Contrail.Engine.Core;
using Contrail.Engine.Rendering;
using Contrail.Game.Flow;

namespace Contrail.Game.Spawning;

/// <summary>
/// The registries of spawned items, oldest first, and the three edge-of-screen indicators that
/// point at the oldest registered item of each kind while it is off screen. The same registries
/// are what the run reset clears.
/// </summary>
public sealed class FollowIcons : Component
{
    /// <summary>Screen edge margin of the indicators, in pixels.</summary>
    public const float EDGE_MARGIN = 10f;

    /// <summary>Divides the dpi into about 50 density-independent pixels of bottom margin.</summary>
    public const float BOTTOM_DPI_DIVISOR = 3.2026143f;

    public List<SpriteRenderer> SpawnedPoint = [];
    public List<SpriteRenderer> SpawnedMissile = [];
    public List<SpriteRenderer> SpawnedBonus = [];

    public SpriteRenderer? missileIcon;
    public SpriteRenderer? pointIcon;
    public SpriteRenderer? bonusIcon;

    public float screenW;
    public float screenH;

    /// <summary>
    /// The heads-up display's canvas scaler, when there is one: the indicators keep out of its top
    /// strip (<see cref="hudStripUnits"/>) and above the bottom banner (<see cref="bannerUnits"/>),
    /// both in that canvas's units, so that neither covers the run time, the coins or the banner.
    /// </summary>
    public Contrail.Engine.UI.CanvasScaler? hudScaler;

    public float hudStripUnits;

    public float bannerUnits;

    private int _screenVersion = -1;

    static FollowIcons()
    {
        WorldStatics.Register(static () => instance = null);
    }

    public static FollowIcons? instance { get; private set; }

    public void AssignLastPoint(GameObject item) => Append(SpawnedPoint, item);

    public void AssignLastMissile(GameObject item) => Append(SpawnedMissile, item);

    public void AssignLastBonus(GameObject item) => Append(SpawnedBonus, item);

    /// <summary>Removes the first occurrence of the item's renderer from the registry of its kind.</summary>
    public void RemoveElement(ObjectTypeSpawn objectType, GameObject item)
    {
        var list = objectType switch
        {
            ObjectTypeSpawn.missiles => SpawnedMissile,
            ObjectTypeSpawn.points => SpawnedPoint,
            ObjectTypeSpawn.bonus => SpawnedBonus,
            _ => null,
        };

        var renderer = RendererOf(item);
        if (list is not null && renderer is not null)
        {
            list.Remove(renderer);
        }
    }

    /// <summary>The registry entry of an item: the first sprite renderer on it or below it, depth first.</summary>
    internal static SpriteRenderer? RendererOf(GameObject? item) =>
        item.IsAlive() ? item.GetComponentInChildren<SpriteRenderer>() : null;

    protected override void Awake() => instance = this;

    protected override void Start() => ReadScreen();

    protected override void LateUpdate()
    {
        // A desktop window can change size; the clamps follow it.
        if (World.Screen.Version != _screenVersion)
        {
            ReadScreen();
        }

        Follow(SpawnedMissile, missileIcon);
        Follow(SpawnedPoint, pointIcon);
        Follow(SpawnedBonus, bonusIcon);

        if (GameManager.instance.IsAbsent() || GameManager.instance.gameState != GameState.game)
        {
            Show(missileIcon, false);
            Show(pointIcon, false);
            Show(bonusIcon, false);
        }
    }

    /// <summary>The indicator's screen point for an item at screen point <paramref name="s"/>: inside the edges, below the display's strip, above the bottom margin and the banner.</summary>
    internal Vector2 ClampToScreen(Vector3 s)
    {
        var scale = hudScaler.IsAlive() ? hudScaler!.ScaleFactorFor((int)screenW, (int)screenH) : 0f;
        var x = MathF.Max(MathF.Min(s.X, screenW - EDGE_MARGIN), EDGE_MARGIN);
        var bottom = MathF.Max(World.Screen.Dpi / BOTTOM_DPI_DIVISOR, bannerUnits * scale) + EDGE_MARGIN;
        var top = MathF.Max(bottom, screenH - EDGE_MARGIN - (hudStripUnits * scale));
        var y = MathF.Max(MathF.Min(s.Y, top), bottom);
        return new Vector2(x, y);
    }

    private static void Append(List<SpriteRenderer> list, GameObject item)
    {
        var renderer = RendererOf(item);
        if (renderer is not null)
        {
            list.Add(renderer);
        }
    }

    private static void Show(SpriteRenderer? icon, bool visible)
    {
        if (icon.IsAlive() && icon.Enabled != visible)
        {
            icon.Enabled = visible;
        }
    }

    private void ReadScreen()
    {
        screenW = World.Screen.Width;
        screenH = World.Screen.Height;
        _screenVersion = World.Screen.Version;
    }

    private void Follow(List<SpriteRenderer> registry, SpriteRenderer? icon)
    {
        if (registry.Count == 0)
        {
            Show(icon, false);
            return;
        }

        var item = registry[0];
        if (item.IsAbsent() || item.IsVisible)
        {
            Show(icon, false);
            return;
        }

        var camera = World.Rendering.MainCamera;
        if (camera.IsAbsent() || icon.IsAbsent())
        {
            return;
        }

        Show(icon, true);
        var target = item.Transform.Position;
        var s = camera.WorldToScreenPoint(target);
        var p = ClampToScreen(s);
        var pivot = icon.Transform.Parent ?? icon.Transform;
        pivot.Position = camera.ScreenToWorldPoint(new Vector3(p.X, p.Y, s.Z));
        pivot.LookAt(target);
    }
}
