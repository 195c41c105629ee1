using System.Numerics;
using Contrail.Engine.Core;

namespace Contrail.Engine.UI;

// Hit-testing and the pointer: which graphic is under a point, and which control a press and release clicks.
public sealed partial class UiSystem
{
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

    internal static bool Contains(RectTransform rt, Vector2 screenPoint)
    {
        if (!Matrix3x2.Invert(rt.ToScreen, out var inverse))
        {
            return false;
        }

        var local = Vector2.Transform(screenPoint, inverse);
        return local.X >= 0f && local.Y >= 0f && local.X <= rt.Size.X && local.Y <= rt.Size.Y;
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
