/*
 * Builds the parts of the simulated ads from ordinary interface objects. Element and Stretched
 * make a placed child, and Label or ClickArea then puts text or a pressable coloured area on it.
 */
using System.Numerics;
using Contrail.Engine.Core;
using Contrail.Engine.Rendering;
using Contrail.Engine.UI;

namespace Contrail.Platform.Local.Ads;

/// <summary>The pieces the simulated ads are drawn with, in canvas units of a 1080 x 1920 reference screen.</summary>
internal static class AdViewElements
{
    public static readonly Color TextColor = Color.White;
    public static readonly Color CloseColor = new(0f, 0f, 0f, 0.6f);

    private static readonly Color[] Creatives =
    [
        Color.FromBytes(38, 70, 140),
        Color.FromBytes(140, 48, 60),
        Color.FromBytes(40, 120, 80),
        Color.FromBytes(120, 84, 30),
        Color.FromBytes(92, 52, 130),
    ];

    /// <summary>
    /// Numbers past the end wrap round and the sign is dropped: with five colours, 7 and -7 both
    /// give index 2.
    /// </summary>
    public static Color CreativeColor(int creative) => Creatives[Math.Abs(creative) % Creatives.Length];

    public static GameObject Element(string name, GameObject parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 sizeDelta) =>
        UiElements.Element(name, parent, anchorMin, anchorMax, pivot, position, sizeDelta);

    public static GameObject Stretched(string name, GameObject parent) => UiElements.Stretched(name, parent);

    public static Text Label(GameObject o, string content, float fontSize)
    {
        var text = o.AddComponent<Text>();
        text.Content = content;
        text.FontSize = fontSize;
        text.Color = TextColor;
        // Presses over the label pass to whatever lies beneath it.
        text.RaycastTarget = false;
        return text;
    }

    public static Button ClickArea(GameObject o, Color color, Action onClick)
    {
        // The button needs a graphic on it to be hit, and hit-testing ignores colour, so even a
        // fully transparent area takes presses.
        var image = o.AddComponent<Image>();
        image.Color = color;
        var button = o.AddComponent<Button>();
        button.TargetGraphic = image;
        button.OnClick.AddListener(onClick);
        return button;
    }
}
