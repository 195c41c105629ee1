using System.Numerics;
using Contrail.Engine.Core;
using Contrail.Engine.Rendering;
using Contrail.Engine.UI;

namespace Contrail.Ads.Screens;

/// <summary>Builds a full-screen message window that cannot be dismissed.</summary>
public sealed class UIHelper : Component
{
    public const int SORTING_ORDER = 90;

    private Sprite? _sprZero;

    public GameObject? canvas { get; private set; }

    /// <summary>A dark full-screen cover with a 500 × 300 box holding <paramref name="message"/>.</summary>
    public GameObject ShowUnhideableWindow(string message)
    {
        var root = CreateCanvas();
        var cover = CreateRect(root.Transform, -1f, -1f);
        cover.Name = "Cover";
        var coverImage = cover.AddComponent<Image>();
        coverImage.Sprite = spriteZero();
        coverImage.Color = new Color(0f, 0f, 0f, 0.75f);

        var box = CreateRect(root.Transform, 500f, 300f);
        box.Name = "Window";
        box.AddComponent<Image>();

        var label = CreateRect(box.Transform, 500f, 300f);
        label.Name = "Message";
        var text = label.AddComponent<Text>();
        text.FontSize = 40f;
        text.Alignment = TextAlign.MiddleCenter;
        text.Color = new Color(0f, 0f, 0f, 1f);
        text.Content = message ?? string.Empty;
        return root;
    }

    /// <summary>A screen-space canvas, sorting order 90, scaled with the main camera's pixel size, matched on width.</summary>
    public GameObject CreateCanvas()
    {
        var root = new GameObject("UIHelperCanvas");
        root.Transform.SetParent(Transform);
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>().SortingOrder = SORTING_ORDER;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.ScaleWithScreenSize = true;
        scaler.ReferenceResolution = CameraPixelSize();
        scaler.MatchWidthOrHeight = 0f;
        canvas = root;
        return root;
    }

    /// <summary>A child rectangle of <paramref name="w"/> × <paramref name="h"/> (−1 × −1: the main camera's pixel size), centred.</summary>
    public GameObject CreateRect(Transform parent, float w, float h)
    {
        var go = new GameObject("Rect");
        go.Transform.SetParent(parent);
        var rect = go.AddComponent<RectTransform>();
        rect.SizeDelta = w == -1f && h == -1f ? CameraPixelSize() : new Vector2(w, h);
        rect.AnchoredPosition = Vector2.Zero;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        return go;
    }

    /// <summary>A plain white 1 × 1 sprite, made on first need.</summary>
    public Sprite spriteZero() =>
        _sprZero ??= new Sprite("spriteZero", 1, 1, [255, 255, 255, 255], 40f, new Vector2(0.5f, 0.5f));

    private Vector2 CameraPixelSize()
    {
        var camera = World.Rendering.MainCamera;
        return camera is null
            ? new Vector2(World.Screen.Width, World.Screen.Height)
            : new Vector2(camera.PixelWidth, camera.PixelHeight);
    }
}
