using System.Numerics;
using Contrail.Engine.Core;

namespace Contrail.Engine.UI;

// Layout: each canvas fills the screen at its scale; each rectangle is placed from its anchors, pivot and offsets.
public sealed partial class UiSystem
{
    internal static (Vector2 Center, Vector2 Size, float Rotation) Placement(RectTransform rt)
    {
        var m = rt.ToScreen;
        var size = rt.Size;
        var center = Vector2.Transform(size * 0.5f, m);
        var ax = new Vector2(m.M11, m.M12);
        var ay = new Vector2(m.M21, m.M22);
        return (center, new Vector2(ax.Length() * size.X, ay.Length() * size.Y), MathF.Atan2(m.M12, m.M11) * (180f / MathF.PI));
    }

    internal void EnsureLayout()
    {
        if (_layoutFrame != _world.Time.FrameCount)
        {
            Layout();
        }
    }

    private void Layout()
    {
        _layoutFrame = _world.Time.FrameCount;
        if (_dirtyOrder)
        {
            _sorted.Clear();
            _sorted.AddRange(_canvases);

            // Stable: equal orders keep the order in which the canvases were enabled. An insertion
            // sort, stable by nature, over the few canvases there are: a sort through LINQ would
            // compile its generic code inside the first frame.
            for (var i = 1; i < _sorted.Count; i++)
            {
                var canvas = _sorted[i];
                var j = i - 1;
                while (j >= 0 && _sorted[j].SortingOrder > canvas.SortingOrder)
                {
                    _sorted[j + 1] = _sorted[j];
                    j--;
                }

                _sorted[j + 1] = canvas;
            }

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
}
