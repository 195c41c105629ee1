using System.Numerics;
using Contrail.Engine.Core;
using Contrail.Engine.Rendering;
using Contrail.Engine.UI;
using Contrail.Screens.Animation;

namespace Contrail.Content.Screens;

/// <summary>
/// Shorthands for laying out the screens in canvas units of the 1080 × 1920 portrait design, y up.
/// Anchors are given as one point (the element keeps its size) unless a stretch is asked for.
/// </summary>
internal static class UiBuilder
{
    public static readonly Vector2 ReferenceResolution = new(1080f, 1920f);

    /// <summary>
    /// The height at the bottom of every screen that nothing pressable may reach: a bottom banner
    /// is up to 150 units of this canvas tall at any window shape and takes every click on it.
    /// </summary>
    public const float BannerClearance = 170f;

    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 Middle = new(0.5f, 0.5f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);

    /// <summary>
    /// A screen root: canvas, scaler matched to the height (the scaler of narrow screens leans it
    /// toward the width) and a rectangle. It is made inactive, so that its components are created
    /// only once the layout has set their fields; the caller activates the screens that start shown.
    /// </summary>
    public static GameObject Screen(string name, int sortingOrder)
    {
        var root = new GameObject(name);
        root.SetActive(false);
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>().SortingOrder = sortingOrder;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = ReferenceResolution;
        scaler.MatchWidthOrHeight = 1f;
        return root;
    }

    public static RectTransform Rect(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size) =>
        UiElements.Element(name, parent, anchor, anchor, Middle, position, size).RequireComponent<RectTransform>();

    /// <summary>A full-screen wash that also keeps the pointer from the screens and the world beneath.</summary>
    public static Image Backdrop(GameObject parent)
    {
        var go = UiElements.Stretched("Backdrop", parent);
        var image = go.AddComponent<Image>();
        image.Sprite = UiArt.Plain();
        image.Color = Palette.Backdrop;
        return image;
    }

    public static Image Picture(GameObject parent, string name, Sprite sprite, Vector2 anchor, Vector2 position, Vector2 size, bool takesPointer = false)
    {
        var rect = Rect(parent, name, anchor, position, size);
        var image = rect.GameObject.AddComponent<Image>();
        image.Sprite = sprite;
        image.RaycastTarget = takesPointer;
        return image;
    }

    public static Image Panel(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size) =>
        Picture(parent, name, UiArt.Panel(size), anchor, position, size, takesPointer: true);

    public static Text Label(GameObject parent, string name, string content, float fontSize, Color color, Vector2 anchor, Vector2 position, Vector2 size, TextAlign align = TextAlign.MiddleCenter)
    {
        var rect = Rect(parent, name, anchor, position, size);
        var text = rect.GameObject.AddComponent<Text>();
        text.Content = content;
        text.FontSize = fontSize;
        text.Color = color;
        text.Alignment = align;
        return text;
    }

    /// <summary>A sketched button with a caption, calling <paramref name="onClick"/> when pressed.</summary>
    public static Button Button(GameObject parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size, Action onClick, Color? fill = null, float fontSize = 72f)
    {
        var button = IconButton(parent, name, UiArt.Button(size, fill ?? Palette.Paper), anchor, position, size, onClick);
        Label(button.GameObject, "Caption", caption, fontSize, Palette.Pencil, Middle, Vector2.Zero, size);
        return button;
    }

    /// <summary>A button whose whole face is a picture.</summary>
    public static Button IconButton(GameObject parent, string name, Sprite face, Vector2 anchor, Vector2 position, Vector2 size, Action onClick)
    {
        var image = Picture(parent, name, face, anchor, position, size, takesPointer: true);
        var button = image.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>A button drawn as a sketched box with a picture in the middle.</summary>
    public static Button BoxedIconButton(GameObject parent, string name, Sprite icon, Vector2 anchor, Vector2 position, Vector2 size, Action onClick, out Image iconImage)
    {
        var button = IconButton(parent, name, UiArt.Button(size, Palette.Paper), anchor, position, size, onClick);
        iconImage = Picture(button.GameObject, "Icon", icon, Middle, Vector2.Zero, size * 0.62f);
        return button;
    }

    /// <summary>Makes an element pop in when its screen shows: after <paramref name="delay"/>, grow past its size and settle.</summary>
    public static GUIElement PopIn(Component target, float delay, float speed = 9f, float overshoot = 0.18f, bool pulsate = false)
    {
        var go = target.GameObject;
        var element = go.AddComponent<GUIElement>();
        element.secondsToWaitToStart = delay;

        // The pulse is added before the pop-in: it records its resting size when it is created,
        // and the pop-in's enable step shrinks the element to nothing, which would become that size.
        Pulsate? pulse = null;
        if (pulsate)
        {
            pulse = go.AddComponent<Pulsate>();
            pulse.enlargmentVelocity = 0.12f;
            pulse.maxDilatationOffset = 0.06f;
        }

        var enlarge = go.AddComponent<Enlarge>();
        enlarge.enlargmentVelocity = speed;
        enlarge.maxDilatationOffset = overshoot;
        element.spawnEffects.Add(enlarge);
        if (pulse is not null)
        {
            element.spawnEffects.Add(pulse);
        }

        return element;
    }
}
