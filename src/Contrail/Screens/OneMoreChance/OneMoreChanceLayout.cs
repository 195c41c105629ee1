/*
 * Assembles two forms of the offer to continue a run after a crash, each on a canvas of its own.
 * Build makes the panel and hands its parts to a controller, either one found in the world or one
 * added to the new canvas; BuildScreen makes a plainer screen driven by OneMoreChanceGUI. Both
 * connect the buttons to that component's handlers and finish by switching off what they made:
 * just the panel in Build, the whole canvas in BuildScreen. Nothing built is remembered here, so a
 * second call makes a second set of objects.
 */
using System.Numerics;
using Contrail.Engine.Core;
using Contrail.Engine.Rendering;
using Contrail.Engine.UI;

namespace Contrail.Screens.OneMoreChance;

/// <summary>
/// Builds the one-more-chance offer: its own canvas over the in-game display, a dim backdrop, and
/// the content (question, countdown ring, "Watch video" and "No thanks") that fades in after it.
/// Build it before anything asks for <see cref="OneMoreChanceController.instance"/>, or the panel
/// is handed to the controller that already exists.
/// </summary>
public static class OneMoreChanceLayout
{
    /// <summary>Above the game's screens, below the ads break, the dialogs and the VPN overlay.</summary>
    public const int SORTING_ORDER = 50;

    public const string QUESTION = "Crashed! Watch a video to keep flying?";

    private static readonly Color Backdrop = new(0.02f, 0.04f, 0.1f, 0.72f);
    private static readonly Color Card = Color.FromBytes(24, 38, 66);
    private static readonly Color RingBack = new(1f, 1f, 1f, 0.15f);
    private static readonly Color RingFront = Color.FromBytes(255, 196, 54);
    private static readonly Color Accept = Color.FromBytes(255, 196, 54);
    private static readonly Color Decline = Color.FromBytes(70, 86, 120);

    /// <summary>Makes the offer in <paramref name="world"/> (which must be the current world) and answers its controller.</summary>
    public static OneMoreChanceController Build(World world)
    {
        // Checked before the comparison because a null argument would equal CurrentOrNull when no
        // world is current. The helpers create objects without being given a world, hence the
        // demand for the current one.
        ArgumentNullException.ThrowIfNull(world);
        if (!ReferenceEquals(world, World.CurrentOrNull))
        {
            throw new ArgumentException("The offer is built in the current world.", nameof(world));
        }

        var root = NewCanvas("OneMoreChanceCanvas");

        var panel = Element("Panel", root, Vector2.Zero, Vector2.One);
        var panelGroup = panel.AddComponent<CanvasGroup>();

        // The backdrop takes every press, so nothing of the game beneath reacts while the offer is open.
        panel.AddComponent<Image>().Color = Backdrop;

        // A child of the panel with its own group, so its opacity can change apart from the
        // backdrop, which sits on the panel itself.
        var content = Element("Content", panel, Vector2.Zero, Vector2.One);
        var contentGroup = content.AddComponent<CanvasGroup>();

        var card = Element("Card", content, new Vector2(0.08f, 0.22f), new Vector2(0.92f, 0.78f));
        card.AddComponent<Image>().Color = Card;

        var question = Element("Question", card, new Vector2(0.06f, 0.72f), new Vector2(0.94f, 0.95f));
        var questionText = question.AddComponent<Text>();
        questionText.Content = QUESTION;
        questionText.FontSize = 64f;
        questionText.Color = Color.White;

        // Both anchors are the same point, which leaves the element without size until SizeDelta
        // gives it 300 by 300 units around the card's centre.
        var ringBack = Element("CountdownBack", card, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        ringBack.RequireComponent<RectTransform>().SizeDelta = new Vector2(300f, 300f);
        var ringBackImage = ringBack.AddComponent<Image>();
        ringBackImage.Sprite = RingSprite();
        ringBackImage.Color = RingBack;
        ringBackImage.RaycastTarget = false;

        var ring = Element("Countdown", card, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        ring.RequireComponent<RectTransform>().SizeDelta = new Vector2(300f, 300f);
        var ringImage = ring.AddComponent<Image>();
        // Shares the back ring's sprite, so the pixels are computed once and the two rings
        // coincide; the faint one shows wherever this one's fill is missing.
        ringImage.Sprite = ringBackImage.Sprite;
        ringImage.Color = RingFront;
        ringImage.FillMethod = FillMethod.Radial360;
        ringImage.RaycastTarget = false;

        // Needed before the buttons, whose listeners bind to it. A new controller goes on the
        // root, which stays active when the panel is switched off below.
        var controller = world.FindObjectOfType<OneMoreChanceController>() ?? root.AddComponent<OneMoreChanceController>();
        AddButton("WatchVideoButton", card, new Vector2(0.1f, 0.17f), new Vector2(0.9f, 0.31f), "Watch video", Accept, Color.FromBytes(40, 30, 20))
            .OnClick.AddListener(controller.OnOneMoreChanceButtonClick);
        AddButton("NoThanksButton", card, new Vector2(0.25f, 0.03f), new Vector2(0.75f, 0.13f), "No thanks", Decline, Color.White)
            .OnClick.AddListener(controller.OnGameOverButtonClick);

        // A controller that already existed has its earlier references replaced here, and from
        // then on works with this panel.
        controller._panel = panel;
        controller._panelGroup = panelGroup;
        controller._panelInternalGroup = contentGroup;
        controller._imageCounter = ringImage;
        panel.SetActive(false);
        return controller;
    }

    /// <summary>
    /// Makes the older offer screen (inactive, as screens start) and answers it, for the screen
    /// switchboard's one-more-chance slot.
    /// </summary>
    public static OneMoreChanceGUI BuildScreen(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (!ReferenceEquals(world, World.CurrentOrNull))
        {
            throw new ArgumentException("The screen is built in the current world.", nameof(world));
        }

        var root = NewCanvas("OneMoreChanceGUI");
        // Sits on the canvas root because its Hide deactivates its own object, which must take the
        // backdrop and buttons with it.
        var screen = root.AddComponent<OneMoreChanceGUI>();
        var backdrop = Element("Backdrop", root, Vector2.Zero, Vector2.One);
        backdrop.AddComponent<Image>().Color = Backdrop;

        var question = Element("Question", backdrop, new Vector2(0.1f, 0.55f), new Vector2(0.9f, 0.7f));
        var text = question.AddComponent<Text>();
        text.Content = QUESTION;
        text.FontSize = 64f;
        text.Color = Color.White;

        AddButton("ChanceButton", backdrop, new Vector2(0.15f, 0.38f), new Vector2(0.85f, 0.48f), "Watch video", Accept, Color.FromBytes(40, 30, 20))
            .OnClick.AddListener(screen.OnOneMoreChanceButtonClick);
        AddButton("GameOverButton", backdrop, new Vector2(0.3f, 0.26f), new Vector2(0.7f, 0.34f), "No thanks", Decline, Color.White)
            .OnClick.AddListener(screen.OnGameOverButtonClick);

        root.SetActive(false);
        return screen;
    }

    private static GameObject NewCanvas(string name)
    {
        var root = new GameObject(name);
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>().SortingOrder = SORTING_ORDER;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1080f, 1920f);
        // Weighs width and height equally. ScreenScaler lowers this when it adjusts the canvas on
        // a narrower screen: at aspect 0.45, 0.45 * 0.5 / 0.5625 gives 0.4.
        scaler.MatchWidthOrHeight = 0.5f;
        return root;
    }

    /// <summary>
    /// Returns the button with no listener attached; the caller adds its own. The label is a child
    /// stretched over the whole button.
    /// </summary>
    private static Button AddButton(string name, GameObject parent, Vector2 anchorMin, Vector2 anchorMax, string label, Color color, Color labelColor)
    {
        var o = Element(name, parent, anchorMin, anchorMax);
        var image = o.AddComponent<Image>();
        image.Color = color;
        var button = o.AddComponent<Button>();
        button.TargetGraphic = image;

        var caption = Element("Label", o, Vector2.Zero, Vector2.One);
        var text = caption.AddComponent<Text>();
        text.Content = label;
        text.FontSize = 56f;
        text.Color = labelColor;
        return button;
    }

    /// <summary>
    /// Anchors are fractions of the parent, and with zero SizeDelta and offset the edges lie
    /// exactly on them: (0.1, 0.17) to (0.9, 0.31) covers 80% of the width and 14% of the height.
    /// </summary>
    private static GameObject Element(string name, GameObject parent, Vector2 anchorMin, Vector2 anchorMax)
    {
        var o = new GameObject(name);
        o.Transform.SetParent(parent.Transform, worldPositionStays: false);
        var rt = o.AddComponent<RectTransform>();
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
        return o;
    }

    // A white ring with soft edges; the countdown shows part of it by its fill.
    private static Sprite RingSprite()
    {
        const int size = 128;
        // The outer radius stays 2 pixels inside the half-size of 64, leaving room for the soft
        // edge.
        const float outer = 62f;
        const float inner = 48f;
        var pixels = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Measures from the pixel's centre, so the ring is symmetrical: columns 63 and 64
                // give -0.5 and 0.5.
                var dx = x + 0.5f - (size / 2f);
                var dy = y + 0.5f - (size / 2f);
                var r = MathF.Sqrt((dx * dx) + (dy * dy));
                // Distance to the nearer edge plus a half, clamped to make a one-pixel ramp: at
                // the outer edge, r = 61.5 gives 1, 62 gives 0.5 and 62.5 gives 0.
                var coverage = Math.Clamp(Math.Min(outer - r, r - inner) + 0.5f, 0f, 1f);
                var i = ((y * size) + x) * 4;
                pixels[i] = 255;
                pixels[i + 1] = 255;
                pixels[i + 2] = 255;
                // Only alpha carries the shape; colour stays white so each image can tint it. The
                // cast truncates, so coverage 0.5 becomes 127.
                pixels[i + 3] = (byte)(coverage * 255f);
            }
        }

        return new Sprite("OneMoreChanceRing", size, size, pixels);
    }
}
