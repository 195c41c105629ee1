using System.Numerics;
using Contrail.Engine.Core;
using Contrail.Engine.Rendering;

namespace Contrail.Engine.UI;

/// <summary>
/// Lays out the canvases, routes the primary pointer to the top-most canvas that takes it, and
/// adds the interface to the draw list. Layout is recomputed once per frame (and again for
/// drawing, after the frame's scripts moved things).
/// </summary>
public sealed class UiSystem
{
    private readonly World _world;
    private readonly List<Canvas> _canvases = [];
    private readonly List<Canvas> _sorted = [];
    private readonly List<Graphic> _graphics = [];
    private bool _dirtyOrder = true;
    private int _layoutFrame = -1;
    private Selectable? _pressed;

    internal UiSystem(World world)
    {
        _world = world;
    }

    /// <summary>The control under the pointer when it went down, until it is released.</summary>
    public Selectable? Pressed => _pressed;

    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>The top-most graphic that takes the pointer at a screen point, or null.</summary>
    public Graphic? HitTest(Vector2 screenPoint)
    {
        EnsureLayout();
        for (var i = _sorted.Count - 1; i >= 0; i--)
        {
            var hit = HitTest(_sorted[i].GameObject, screenPoint);
            if (hit is not null)
            {
                return hit;
            }
        }

        return null;
    }

    /// <summary>Clicks the control under a screen point now, as a press and release there would. For tools and tests.</summary>
    public bool ClickAt(Vector2 screenPoint)
    {
        var target = SelectableFor(HitTest(screenPoint));
        if (target is null)
        {
            return false;
        }

        target.Click();
        return true;
    }

    internal static (Vector2 Center, Vector2 Size, float Rotation) Placement(RectTransform rt)
    {
        var m = rt.ToScreen;
        var size = rt.Size;
        var center = Vector2.Transform(size * 0.5f, m);
        var ax = new Vector2(m.M11, m.M12);
        var ay = new Vector2(m.M21, m.M22);
        return (center, new Vector2(ax.Length() * size.X, ay.Length() * size.Y), MathF.Atan2(m.M12, m.M11) * (180f / MathF.PI));
    }

    internal static bool Contains(RectTransform rt, Vector2 screenPoint)
    {
        if (!Matrix3x2.Invert(rt.ToScreen, out var inverse))
        {
            return false;
        }

        var local = Vector2.Transform(screenPoint, inverse);
        return local.X >= 0f && local.Y >= 0f && local.X <= rt.Size.X && local.Y <= rt.Size.Y;
    }

    internal void AddCanvas(Canvas c)
    {
        _canvases.Add(c);
        _dirtyOrder = true;
    }

    internal void RemoveCanvas(Canvas c)
    {
        _canvases.Remove(c);
        _dirtyOrder = true;
        _sorted.Remove(c);
    }

    internal void EnsureLayout()
    {
        if (_layoutFrame != _world.Time.FrameCount)
        {
            Layout();
        }
    }

    /// <summary>The input pass's share: presses and releases of the primary pointer.</summary>
    internal void RoutePointer()
    {
        var input = _world.Input;
        if (!input.PointerDown && !input.PointerUp && !input.PointerHeld)
        {
            return;
        }

        var hit = HitTest(input.PointerPosition);
        input.PointerOverUi = hit is not null;
        if (input.PointerDown)
        {
            if (_pressed is not null)
            {
                _pressed.IsPressed = false;
            }

            _pressed = SelectableFor(hit);
            if (_pressed is not null)
            {
                _pressed.IsPressed = true;
            }
        }

        if (input.PointerUp && _pressed is not null)
        {
            var pressed = _pressed;
            _pressed = null;
            pressed.IsPressed = false;
            if (pressed.IsAlive() && ReferenceEquals(SelectableFor(hit), pressed))
            {
                pressed.Click();
            }
        }
    }

    internal void AppendDrawCommands(DrawList list)
    {
        Layout();
        foreach (var canvas in _sorted)
        {
            Draw(canvas.GameObject, list, 1f);
        }
    }

    private void Layout()
    {
        _layoutFrame = _world.Time.FrameCount;
        if (_dirtyOrder)
        {
            _sorted.Clear();
            _sorted.AddRange(_canvases);

            // Stable: equal orders keep the order in which the canvases were enabled.
            var order = _sorted.Select((c, i) => (c, i)).OrderBy(p => p.c.SortingOrder).ThenBy(p => p.i).Select(p => p.c).ToList();
            _sorted.Clear();
            _sorted.AddRange(order);
            _dirtyOrder = false;
        }

        var screen = _world.Screen;
        foreach (var canvas in _sorted)
        {
            var scale = canvas.ScaleFactor;
            var size = new Vector2(screen.Width / scale, screen.Height / scale);
            var m = Matrix3x2.CreateScale(scale);
            var rt = canvas.GetComponent<RectTransform>();
            if (rt is not null)
            {
                rt.Size = size;
                rt.ToScreen = m;
            }

            LayoutChildren(canvas.GameObject, size, m);
        }
    }

    private static void LayoutChildren(GameObject parent, Vector2 parentSize, Matrix3x2 parentToScreen)
    {
        var t = parent.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            if (!child.ActiveInHierarchy)
            {
                continue;
            }

            var rt = child.GetComponent<RectTransform>();
            if (rt is null)
            {
                // Without a rectangle an object is a plain group that fills its parent.
                LayoutChildren(child, parentSize, parentToScreen);
                continue;
            }

            var span = (rt.AnchorMax - rt.AnchorMin) * parentSize;
            var size = span + rt.SizeDelta;
            size = Vector2.Max(size, Vector2.Zero);
            var pivotPos = (rt.AnchorMin * parentSize) + (span * rt.Pivot) + rt.AnchoredPosition;
            var pivotOffset = rt.Pivot * size;
            var scale = child.Transform.LocalScale;
            var m = Matrix3x2.CreateTranslation(-pivotOffset)
                * Matrix3x2.CreateScale(scale.X, scale.Y)
                * Matrix3x2.CreateRotation(rt.LocalAngle * (MathF.PI / 180f))
                * Matrix3x2.CreateTranslation(pivotPos)
                * parentToScreen;
            rt.Size = size;
            rt.ToScreen = m;
            LayoutChildren(child, size, m);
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
            alpha *= Math.Clamp(group.Alpha, 0f, 1f);
        }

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
                list.Add(new DrawCommand
                {
                    Kind = DrawKind.Quad,
                    Sprite = image.Sprite,
                    Color = color,
                    X = center.X,
                    Y = center.Y,
                    W = size.X,
                    H = size.Y,
                    Rotation = rotation,
                    Fill = image.FillMethod,
                    FillAmount = image.FillAmount,
                });
                break;
            case Text text when text.Content.Length > 0:
                var m = rt.ToScreen;
                var pixelScale = new Vector2(m.M21, m.M22).Length();
                list.Add(new DrawCommand
                {
                    Kind = DrawKind.Text,
                    Text = text.Content,
                    Color = color,
                    X = center.X,
                    Y = center.Y,
                    W = size.X,
                    H = size.Y,
                    Rotation = rotation,
                    FontSize = text.FontSize * pixelScale,
                    Align = text.Alignment,
                });
                break;
        }
    }

    private static Graphic? HitTest(GameObject obj, Vector2 point)
    {
        if (!obj.ActiveInHierarchy)
        {
            return null;
        }

        var group = obj.GetComponent<CanvasGroup>();
        if (group is not null && group.IsActiveAndEnabled && !group.BlocksRaycasts)
        {
            return null;
        }

        // Children draw after their parent, so they are on top: look at them first, last first.
        var t = obj.Transform;
        for (var i = t.ChildCount - 1; i >= 0; i--)
        {
            var hit = HitTest(t.GetChild(i).GameObject, point);
            if (hit is not null)
            {
                return hit;
            }
        }

        var rt = obj.GetComponent<RectTransform>();
        if (rt is null)
        {
            return null;
        }

        // By index: the interface's enumerator would allocate on every hit test.
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic g && g.RaycastTarget && g.IsActiveAndEnabled && Contains(rt, point))
            {
                return g;
            }
        }

        return null;
    }

    /// <summary>The control that a hit on a graphic presses: the nearest one at or above it, if it reacts.</summary>
    private static Selectable? SelectableFor(Graphic? hit)
    {
        if (hit is null)
        {
            return null;
        }

        for (var t = hit.Transform; t is not null; t = t.Parent)
        {
            var s = t.GameObject.GetComponent<Selectable>();
            if (s is not null && s.IsActiveAndEnabled)
            {
                return s.Interactable && GroupsAllowInteraction(s.Transform) ? s : null;
            }
        }

        return null;
    }

    private static bool GroupsAllowInteraction(Transform from)
    {
        for (var t = from; t is not null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<CanvasGroup>();
            if (g is not null && g.IsActiveAndEnabled && !g.Interactable)
            {
                return false;
            }
        }

        return true;
    }
}
