using System.Collections.Concurrent;
using System.Numerics;
using Contrail.Engine.Core;
using Contrail.Engine.Rendering;
using Contrail.Engine.UI;

namespace Contrail.Platform.Local.Dialogs;

/// <summary>
/// A short line of text the platform shows over the app for a few seconds, the way a phone shows a
/// toast: "the link could not be opened", "this sample ad has no advertiser". It takes no clicks,
/// so whatever is beneath stays usable. One message at a time, the latest replacing the one before.
/// </summary>
public sealed class WindowNotice : Component
{
    /// <summary>Above the native dialogs (40000), below the progress notice of the host (41000).</summary>
    public const int SORTING_ORDER = 40500;

    public const float SECONDS_SHOWN = 4f;

    private static readonly ConcurrentQueue<string> Pending = new();
    private static readonly Color PanelColor = new(0.1f, 0.1f, 0.12f, 0.88f);

    private GameObject _panel = null!;
    private Text _text = null!;
    private double _hideAt;

    static WindowNotice()
    {
        WorldStatics.Register(static () => Pending.Clear());
    }

    /// <summary>The message on screen, or none.</summary>
    public string? Shown => _panel.IsAlive() && _panel.ActiveSelf ? _text.Content : null;

    /// <summary>Shows <paramref name="message"/> over the app of the current world at once; main thread only.</summary>
    public static void Show(string message)
    {
        if (World.CurrentOrNull is { } world)
        {
            Pending.Enqueue(message);
            Find(world).Drain();
        }
    }

    /// <summary>
    /// Shows <paramref name="message"/> from any thread, on the next frame of a notice that exists
    /// already (<see cref="Find"/> it on the main thread first).
    /// </summary>
    public static void Post(string message) => Pending.Enqueue(message);

    /// <summary>The notice of <paramref name="world"/>, made when first needed.</summary>
    public static WindowNotice Find(World world)
    {
        foreach (var root in world.RootObjects)
        {
            if (!root.IsDestroyed && root.GetComponent<WindowNotice>() is { } found)
            {
                return found;
            }
        }

        return Create();
    }

    protected override void Update()
    {
        Drain();
        if (_panel.ActiveSelf && World.Time.RealtimeAsDouble >= _hideAt)
        {
            _panel.SetActive(false);
        }
    }

    private static WindowNotice Create()
    {
        var root = new GameObject("WindowNotice");
        root.KeepAcrossSceneLoads();
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>().SortingOrder = SORTING_ORDER;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1080f, 1920f);
        scaler.MatchWidthOrHeight = 0.5f;

        // A third of the way up: clear of the banner, the heads-up display and the dialogs' buttons.
        var panel = UiElements.Element("Panel", root, new Vector2(0.06f, 0.3f), new Vector2(0.94f, 0.3f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(0f, 200f));
        var image = panel.AddComponent<Image>();
        image.Color = PanelColor;
        image.RaycastTarget = false;
        var label = UiElements.Stretched("Text", panel);
        label.RequireComponent<RectTransform>().SizeDelta = new Vector2(-50f, -30f);
        var text = label.AddComponent<Text>();
        text.FontSize = 40f;
        text.Color = Color.White;
        panel.SetActive(false);

        var notice = root.AddComponent<WindowNotice>();
        notice._panel = panel;
        notice._text = text;
        return notice;
    }

    private void Drain()
    {
        while (Pending.TryDequeue(out var message))
        {
            _text.Content = message;
            _panel.SetActive(true);
            _hideAt = World.Time.RealtimeAsDouble + SECONDS_SHOWN;
        }
    }
}
