using System.Numerics;
using Contrail.Engine.Core;

namespace Contrail.Engine.Rendering;

/// <summary>
/// Culls every camera's view through the spatial index (always: "visible" is game state) and,
/// when a backend is attached, fills the frame's draw list: each camera's sprites, then the
/// interface on top.
/// </summary>
public sealed class RenderPass
{
    private readonly World _world;
    private readonly SpatialGrid _grid = new(10f);
    private readonly List<Camera> _cameras = [];
    private readonly List<SpriteRenderer> _moved = [];
    private readonly List<SpriteRenderer> _visible = [];
    private readonly List<SpriteField> _fields = [];
    private readonly List<int> _fieldHits = [];
    private readonly List<FieldCopy> _visibleCopies = [];

    // Sorting through a comparer object wraps it in a new delegate on every call; these are made once.
    private static readonly Comparison<FieldCopy> CopyOrder = CompareCopies;
    private static readonly Comparison<SpriteRenderer> SpriteOrder = CompareSprites;

    private bool _camerasUnsorted;

    internal RenderPass(World world)
    {
        _world = world;
    }

    /// <summary>Counts culling passes; a sprite seen in the latest one carries its number.</summary>
    public int CullStamp { get; private set; }

    /// <summary>Fill <see cref="DrawList"/> in each pass (a window is showing).</summary>
    public bool BuildDrawList { get; set; }

    public DrawList DrawList { get; } = new();

    /// <summary>Sprites found in view of any camera in the last pass (counted once per camera).</summary>
    public int LastVisibleCount { get; private set; }

    /// <summary>Sprites in the culling index, the copies of sprite fields included.</summary>
    public int IndexedSpriteCount
    {
        get
        {
            var count = _grid.Count;
            foreach (var b in _fields)
            {
                count += b.Count;
            }

            return count;
        }
    }

    public IReadOnlyList<Camera> Cameras => _cameras;

    /// <summary>The first enabled camera marked as main, or null.</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var c in _cameras)
            {
                if (c.IsMain)
                {
                    return c;
                }
            }

            return null;
        }
    }

    /// <summary>The sprites one camera sees, found through the index (the same set the pass draws).</summary>
    public void CollectVisible(Camera camera, List<SpriteRenderer> into)
    {
        FlushMoved();
        var view = camera.ViewBounds();
        var start = into.Count;
        _grid.Query(view, into);
        for (var i = into.Count - 1; i >= start; i--)
        {
            if (!camera.SeesLayer(into[i].Layer))
            {
                into.RemoveAt(i);
            }
        }
    }

    internal void AddCamera(Camera c)
    {
        _cameras.Add(c);
        _camerasUnsorted = true;
    }

    internal void RemoveCamera(Camera c) => _cameras.Remove(c);

    internal void AddSprite(SpriteRenderer r)
    {
        if (!r.InIndex)
        {
            _grid.Insert(r);
        }
    }

    internal void RemoveSprite(SpriteRenderer r)
    {
        _grid.Remove(r);
        r.VisibleStamp = 0;
    }

    internal void SpriteMoved(SpriteRenderer r) => _moved.Add(r);

    internal void AddField(SpriteField b) => _fields.Add(b);

    internal void RemoveField(SpriteField b) => _fields.Remove(b);

    internal void Run()
    {
        CullStamp++;
        FlushMoved();
        if (_camerasUnsorted)
        {
            _cameras.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
            _camerasUnsorted = false;
        }

        var drawing = BuildDrawList;
        if (drawing)
        {
            DrawList.Clear();
        }

        LastVisibleCount = 0;
        foreach (var camera in _cameras)
        {
            _visible.Clear();
            CollectVisible(camera, _visible);
            LastVisibleCount += _visible.Count;
            foreach (var r in _visible)
            {
                r.VisibleStamp = CullStamp;
            }

            CollectVisibleCopies(camera);

            if (drawing)
            {
                AppendCamera(camera);
            }
        }

        _visible.Clear();
        _visibleCopies.Clear();
        if (drawing)
        {
            _world.Ui.AppendDrawCommands(DrawList);
        }
    }

    /// <summary>The copies of sprite fields in view of one camera, marked as seen.</summary>
    private void CollectVisibleCopies(Camera camera)
    {
        _visibleCopies.Clear();
        if (_fields.Count == 0)
        {
            return;
        }

        var view = camera.ViewBounds();
        foreach (var field in _fields)
        {
            _fieldHits.Clear();
            field.Query(camera, view, _fieldHits);
            foreach (var i in _fieldHits)
            {
                field.MarkVisible(i, CullStamp);
                _visibleCopies.Add(new FieldCopy(field, i, field.Looks[field.LookOf(i)].SortingOrder));
            }
        }

        LastVisibleCount += _visibleCopies.Count;
    }

    private void FlushMoved()
    {
        if (_moved.Count == 0)
        {
            return;
        }

        // Most of the index moved at once (a whole field was carried along): file everything anew.
        var rebuild = _moved.Count > 1024 && _moved.Count * 2 > _grid.Count;
        foreach (var r in _moved)
        {
            r.MovedFlag = false;
            if (!rebuild)
            {
                _grid.Update(r);
            }
        }

        if (rebuild)
        {
            _grid.Rebuild();
        }

        _moved.Clear();
    }

    private void AppendCamera(Camera camera)
    {
        var screen = _world.Screen;
        if (camera.Clear == CameraClear.SolidColor)
        {
            var vp = camera.Viewport;
            DrawList.Add(new DrawCommand
            {
                Kind = DrawKind.Clear,
                Color = camera.BackgroundColor,
                X = (vp.X + (vp.Z * 0.5f)) * screen.Width,
                Y = (vp.Y + (vp.W * 0.5f)) * screen.Height,
                W = vp.Z * screen.Width,
                H = vp.W * screen.Height,
            });
        }

        _visible.Sort(SpriteOrder);
        var t = camera.Transform;
        var camRight = t.Right;
        var camUp = t.Up;
        var pixelsPerUnit = 1f / camera.UnitsPerPixel;
        _visibleCopies.Sort(CopyOrder);

        // Sprites and field copies in one order: by sorting order, then by which was made first.
        var s = 0;
        var c = 0;
        while (s < _visible.Count || c < _visibleCopies.Count)
        {
            var takeSprite = c == _visibleCopies.Count
                || (s < _visible.Count && Before(_visible[s], _visibleCopies[c]));
            if (takeSprite)
            {
                var r = _visible[s++];
                AddQuad(camera, r.WorldQuad(), r.Sprite, r.Color, r.FlipX, camRight, camUp, pixelsPerUnit);
            }
            else
            {
                var copy = _visibleCopies[c++];
                var look = copy.Field.Looks[copy.Field.LookOf(copy.Index)];
                AddQuad(camera, copy.Field.WorldQuad(copy.Index), look.Sprite, look.Color, look.FlipX, camRight, camUp, pixelsPerUnit);
            }
        }
    }

    private static bool Before(SpriteRenderer r, in FieldCopy copy)
    {
        var order = r.SortingOrder.CompareTo(copy.Order);
        return order != 0 ? order < 0 : r.InstanceId < copy.Field.InstanceId;
    }

    private void AddQuad(Camera camera, (Vector3 Center, Vector3 Right, Vector3 Up) quad, Sprite? sprite, Color color, bool flipX, Vector3 camRight, Vector3 camUp, float pixelsPerUnit)
    {
        var (center, right, up) = quad;
        var screenCenter = camera.WorldToScreenPoint(center);
        var rx = Vector3.Dot(right, camRight) * pixelsPerUnit;
        var ry = Vector3.Dot(right, camUp) * pixelsPerUnit;
        var ux = Vector3.Dot(up, camRight) * pixelsPerUnit;
        var uy = Vector3.Dot(up, camUp) * pixelsPerUnit;
        var w = MathF.Sqrt((rx * rx) + (ry * ry));
        var h = MathF.Sqrt((ux * ux) + (uy * uy));

        // A quad seen from behind has its up edge to the right of its right edge: mirror it.
        var mirrored = ((rx * uy) - (ry * ux)) < 0f;
        DrawList.Add(new DrawCommand
        {
            Kind = DrawKind.Quad,
            Sprite = sprite,
            Color = color,
            X = screenCenter.X,
            Y = screenCenter.Y,
            W = w,
            H = h,
            Rotation = MathF.Atan2(ry, rx) * (180f / MathF.PI),
            FlipX = flipX ^ mirrored,
        });
    }

    private readonly record struct FieldCopy(SpriteField Field, int Index, int Order);

    private static int CompareCopies(FieldCopy a, FieldCopy b)
    {
        var c = a.Order.CompareTo(b.Order);
        if (c != 0)
        {
            return c;
        }

        c = a.Field.InstanceId.CompareTo(b.Field.InstanceId);
        return c != 0 ? c : a.Index.CompareTo(b.Index);
    }

    private static int CompareSprites(SpriteRenderer a, SpriteRenderer b)
    {
        var c = a.SortingOrder.CompareTo(b.SortingOrder);
        return c != 0 ? c : a.InstanceId.CompareTo(b.InstanceId);
    }
}
