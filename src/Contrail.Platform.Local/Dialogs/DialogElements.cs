/*
 * Shared colours and builders for the dialog and progress views, which place an object with
 * Element or Stretched and then put text on it with Label.
 */
using System.Numerics;
using Contrail.Engine.Core;
using Contrail.Engine.Rendering;
using Contrail.Engine.UI;

namespace Contrail.Platform.Local.Dialogs;

/// <summary>The pieces the dialog views are made of, in canvas units of a 1080 x 1920 reference screen.</summary>
internal static class DialogElements
{
    /// <summary>
    /// Black at 55 percent opacity, so the screen behind a dialog darkens but stays visible.
    /// </summary>
    public static readonly Color Dim = new(0f, 0f, 0f, 0.55f);
    public static readonly Color PanelColor = Color.FromBytes(245, 245, 248);
    public static readonly Color TitleColor = Color.FromBytes(20, 20, 28);
    public static readonly Color MessageColor = Color.FromBytes(60, 60, 72);
    public static readonly Color ButtonColor = Color.FromBytes(225, 228, 236);
    public static readonly Color ButtonTextColor = Color.FromBytes(26, 92, 200);

    public static GameObject Element(string name, GameObject parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 sizeDelta) =>
        UiElements.Element(name, parent, anchorMin, anchorMax, pivot, position, sizeDelta);

    public static GameObject Stretched(string name, GameObject parent) => UiElements.Stretched(name, parent);

    /// <summary>
    /// Adds the Text to the object it is given and creates none, so the caller's anchors and size
    /// for that object decide where the text goes.
    /// </summary>
    public static Text Label(GameObject o, string content, float fontSize, Color color)
    {
        var text = o.AddComponent<Text>();
        text.Content = content;
        text.FontSize = fontSize;
        text.Color = color;
        return text;
    }
}
