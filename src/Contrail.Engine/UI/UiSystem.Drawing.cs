/*
 * Walks the object tree under each canvas and turns its graphics into draw commands in screen
 * pixels. Draw handles an object before its children, so children land later in the list, and
 * hands the product of the group alphas down as it goes. AddGraphic then applies the control's
 * tint and that alpha, and reads the position from the rectangle that Layout filled in, which is
 * why layout has to run first.
 */
using System.Numerics;
using Contrail.Engine.Core;
using Contrail.Engine.Rendering;

namespace Contrail.Engine.UI;

// Draw output: the visible graphics, canvas by canvas in sorting order, as commands on the frame's draw list.
public sealed partial class UiSystem
{
    private readonly List<Graphic> _graphics = [];

    internal void AppendDrawCommands(DrawList list)
    {
        // Not EnsureLayout: that skips a frame already laid out and would miss what moved since.
        Layout();
        foreach (var canvas in _sorted)
        {
            Draw(canvas.GameObject, list, 1f);
        }
    }

    private void Draw(GameObject obj, DrawList list, float alpha)
    {
        if (!obj.ActiveInHierarchy)
        {
            return;
        }

        var group = obj.GetComponent<CanvasGroup>();
        if (group is not null && group.IsActiveAndEnabled)
        {
            // Nested groups multiply: 0.5 inside 0.5 leaves 0.25.
            alpha *= Math.Clamp(group.Alpha, 0f, 1f);
        }

        // Alpha can only shrink further down, so the whole subtree is skipped.
        if (alpha <= 0f)
        {
            return;
        }

        var rt = obj.GetComponent<RectTransform>();
        if (rt is not null)
        {
            _graphics.Clear();
            obj.GetComponents(_graphics);
            foreach (var g in _graphics)
            {
                if (g.IsActiveAndEnabled)
                {
                    AddGraphic(g, rt, list, alpha);
                }
            }

            // The list is shared by every level of the recursion, so it is emptied before the
            // children use it.
            _graphics.Clear();
        }

        var t = obj.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            Draw(t.GetChild(i).GameObject, list, alpha);
        }
    }

    private static void AddGraphic(Graphic g, RectTransform rt, DrawList list, float alpha)
    {
        var (center, size, rotation) = Placement(rt);
        var color = g.Color;
        var selectable = g.GameObject.GetComponent<Selectable>();
        // Only the control's target graphic is tinted, and being switched off wins over being
        // pressed.
        if (selectable is not null && ReferenceEquals(selectable.TargetGraphic, g))
        {
            if (!selectable.Interactable)
            {
                color *= selectable.DisabledTint;
            }
            else if (selectable.IsPressed)
            {
                color *= selectable.PressedTint;
            }
        }

        color = color.WithAlpha(color.A * alpha);
        if (color.A <= 0f)
        {
            return;
        }

        switch (g)
        {
            case Image image:
                list.Add(Placed(DrawKind.Quad, color, center, size, rotation) with
                {
                    Sprite = image.Sprite,
                    Fill = image.FillMethod,
                    FillAmount = image.FillAmount,
                });
                break;
            // Empty text matches no case and adds no command.
            case Text text when text.Content.Length > 0:
                var m = rt.ToScreen;
                // Length of one canvas unit of height in pixels, with canvas and object scales
                // included and rotation cancelled out: at 0.5, a font size of 40 becomes 20.
                var pixelScale = new Vector2(m.M21, m.M22).Length();
                list.Add(Placed(DrawKind.Text, color, center, size, rotation) with
                {
                    Text = text.Content,
                    FontSize = text.FontSize * pixelScale,
                    Align = text.Alignment,
                });
                break;
        }
    }

    // What every command of a graphic shares: its kind, its colour and where it sits on screen.
    private static DrawCommand Placed(DrawKind kind, Color color, Vector2 center, Vector2 size, float rotation) => new()
    {
        Kind = kind,
        Color = color,
        X = center.X,
        Y = center.Y,
        W = size.X,
        H = size.Y,
        Rotation = rotation,
    };
}
