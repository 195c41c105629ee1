using System.Numerics;
using Contrail.Engine.Core;

namespace Contrail.Engine.UI;

/// <summary>Makes the plain interface objects that every screen builds from.</summary>
public static class UiElements
{
    /// <summary>A child of <paramref name="parent"/> with a rectangle placed by anchors, pivot, position and size.</summary>
    public static GameObject Element(string name, GameObject parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 sizeDelta)
    {
        var o = new GameObject(name);
        o.Transform.SetParent(parent.Transform, worldPositionStays: false);
        var rt = o.AddComponent<RectTransform>();
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = pivot;
        rt.AnchoredPosition = position;
        rt.SizeDelta = sizeDelta;
        return o;
    }

    /// <summary>A child of <paramref name="parent"/> whose rectangle fills the parent's.</summary>
    public static GameObject Stretched(string name, GameObject parent)
    {
        var o = new GameObject(name);
        o.Transform.SetParent(parent.Transform, worldPositionStays: false);
        o.AddComponent<RectTransform>().Stretch();
        return o;
    }
}
