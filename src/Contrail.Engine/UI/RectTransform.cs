using System.Numerics;
using Contrail.Engine.Core;
using Contrail.Engine.Mathematics;

namespace Contrail.Engine.UI;

/// <summary>
/// Where an interface element sits inside its parent's rectangle, in canvas units with y up:
/// anchors (0..1 of the parent), a pivot (0..1 of itself), a position of the pivot relative to
/// the anchors, and a size added to the anchors' span. The object's local scale and its turn
/// about the axis into the screen apply around the pivot, to the element and its children.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchoredPosition { get; set; }

    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>Size of the element in canvas units, as of the last layout.</summary>
    public Vector2 Size { get; internal set; }

    /// <summary>Element-local canvas units (origin at the element's bottom left) to screen pixels.</summary>
    internal Matrix3x2 ToScreen { get; set; }

    internal int LayoutStamp { get; set; }

    /// <summary>Fills the parent completely.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>The element's rotation on screen in degrees, counter-clockwise, from the object's local rotation.</summary>
    public float LocalAngle
    {
        get
        {
            var x = Rotations.Rotate(Transform.LocalRotation, Vector3.UnitX);
            return MathF.Atan2(x.Y, x.X) * Mathf.Rad2Deg;
        }
    }

    /// <summary>Centre, size and turn of the element on screen, as of the last layout.</summary>
    public (Vector2 Center, Vector2 Size, float Rotation) ScreenPlacement()
    {
        World.Ui.EnsureLayout();
        return UiSystem.Placement(this);
    }

    /// <summary>Whether a screen point (pixels, origin bottom left) falls inside the element.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint)
    {
        World.Ui.EnsureLayout();
        return UiSystem.Contains(this, screenPoint);
    }
}
