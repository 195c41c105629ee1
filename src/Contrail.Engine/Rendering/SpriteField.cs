using System.Numerics;
using Contrail.Engine.Core;

namespace Contrail.Engine.Rendering;

/// <summary>
/// Many still copies of a few looks, owned by one object: each copy is a place in the object's own
/// space, all turned the same way, and is drawn as if it were a sprite on a child object there.
/// The copies have no objects of their own, and their culling index is kept in the object's own
/// coordinates: moving, turning or scaling the object carries every copy at no cost, and a
/// camera looks only at the copies in the cells it sees.
/// </summary>
public sealed class SpriteField : Component
{
    // Not read-only: a clone of the object gets its own copy of the list, as of every array here.
    private List<SpriteLook> _looks = [];
    private Vector3[] _positions = [];
    private int[] _lookOf = [];
    private int[] _visibleStamp = [];
    private Quaternion _itemRotation = Quaternion.Identity;
    private bool _indexDirty;

    // The index: a dense grid over the copies' local XZ extent, each copy filed once, in the cell
    // of its centre; a query widens its rectangle by the largest copy's half-size instead.
    private float _cellSize = 1f;
    private float _originX;
    private float _originZ;
    private int _cellsX;
    private int _cellsZ;
    private int[] _cellStart = [];
    private int[] _cellItems = [];
    private Vector2 _reach;
    private float _turnedReach;
    private Vector2[] _lookOffset = [];
    private Vector2[] _lookHalf = [];

    public int Count { get; private set; }

    public IReadOnlyList<SpriteLook> Looks => _looks;

    /// <summary>The rotation of every copy in the object's own space.</summary>
    public Quaternion ItemRotation
    {
        get => _itemRotation;
        set
        {
            _itemRotation = value;
            _indexDirty = true;
        }
    }

    public int AddLook(SpriteLook look)
    {
        _looks.Add(look);
        _indexDirty = true;
        return _looks.Count - 1;
    }

    /// <summary>Room for <paramref name="capacity"/> copies, so that adding them does not grow the arrays.</summary>
    public void Reserve(int capacity)
    {
        if (capacity > _positions.Length)
        {
            Array.Resize(ref _positions, capacity);
            Array.Resize(ref _lookOf, capacity);
            Array.Resize(ref _visibleStamp, capacity);
        }
    }

    /// <summary>Adds a copy of look <paramref name="look"/> (an index from <see cref="AddLook"/>, or -1 for one that shows nothing) and returns its index.</summary>
    public int Add(int look, Vector3 localPosition)
    {
        if (look < -1 || look >= _looks.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(look), look, $"The field has {_looks.Count} looks.");
        }

        if (Count == _positions.Length)
        {
            Reserve(Math.Max(16, Count * 2));
        }

        _positions[Count] = localPosition;
        _lookOf[Count] = look;
        _visibleStamp[Count] = 0;
        _indexDirty = true;
        return Count++;
    }

    public int LookOf(int index) => _lookOf[Checked(index)];

    public Vector3 LocalPositionOf(int index) => _positions[Checked(index)];

    /// <summary>Where the copy is in the world, as a child object at its place would be.</summary>
    public Vector3 PositionOf(int index) => Transform.TransformPoint(_positions[Checked(index)]);

    public Quaternion RotationOf(int index)
    {
        Checked(index);
        return Transform.Rotation * _itemRotation;
    }

    /// <summary>True when the last culling pass found the copy in view of at least one camera.</summary>
    public bool IsVisible(int index)
    {
        var stamp = _visibleStamp[Checked(index)];
        return stamp != 0 && stamp == World.Rendering.CullStamp;
    }

    /// <summary>A clone has its own copies (the arrays were copied) and builds its own index.</summary>
    protected internal override void OnCloned(Component original)
    {
        _indexDirty = true;
        Array.Clear(_visibleStamp);
    }

    protected override void OnEnable() => World.Rendering.AddField(this);

    protected override void OnDisable() => World.Rendering.RemoveField(this);

    /// <summary>
    /// Adds to <paramref name="into"/> the copies (as indices) whose world bounds meet
    /// <paramref name="view"/> and whose layer <paramref name="camera"/> draws.
    /// </summary>
    internal void Query(Camera camera, in Bounds2D view, List<int> into)
    {
        if (Count == 0)
        {
            return;
        }

        if (_indexDirty)
        {
            BuildIndex();
        }

        var frame = new Frame(Transform, _itemRotation);
        var local = ToLocal(view, frame);
        // A turned copy's world box is wider than its own footprint: reach as far as its corners can.
        var reach = frame.ObjectRotation == Quaternion.Identity ? _reach : new Vector2(_turnedReach, _turnedReach);
        // A view beyond the last column or row (or before the first) leaves its range empty. x0 is
        // at most one past the last column, so a row's empty run still reads inside the index (it
        // holds one start more than there are cells) and finds its start no earlier than its end;
        // an empty run of rows is never entered.
        var x0 = Math.Clamp(CellOf(local.MinX - reach.X - _originX), 0, _cellsX);
        var x1 = Math.Min(_cellsX - 1, CellOf(local.MaxX + reach.X - _originX));
        var z0 = Math.Max(0, CellOf(local.MinZ - reach.Y - _originZ));
        var z1 = Math.Min(_cellsZ - 1, CellOf(local.MaxZ + reach.Y - _originZ));
        // Most copies in the cells are outside the view: turn them away on their box in the
        // object's own space (a little wider, so rounding never turns away one the world test keeps).
        var margin = 1e-3f + (1e-5f * (MathF.Abs(local.MinX) + MathF.Abs(local.MaxX) + MathF.Abs(local.MinZ) + MathF.Abs(local.MaxZ)));
        var turned = frame.ObjectRotation != Quaternion.Identity || frame.Scale != Vector3.One;
        for (var z = z0; z <= z1; z++)
        {
            var row = z * _cellsX;
            var start = _cellStart[row + x0];
            var end = _cellStart[row + x1 + 1];
            for (var k = start; k < end; k++)
            {
                var i = _cellItems[k];
                var l = _lookOf[i];
                if (!turned)
                {
                    var c = Center(i);
                    var h = _lookHalf[l];
                    if (c.X + h.X < local.MinX - margin || c.X - h.X > local.MaxX + margin
                        || c.Y + h.Y < local.MinZ - margin || c.Y - h.Y > local.MaxZ + margin)
                    {
                        continue;
                    }
                }

                if (camera.SeesLayer(_looks[l].Layer) && WorldBounds(i, frame).Intersects(view))
                {
                    into.Add(i);
                }
            }
        }
    }

    internal void MarkVisible(int index, int stamp) => _visibleStamp[index] = stamp;

    /// <summary>The copy's quad in the world: centre and its two full edge vectors, as a sprite's.</summary>
    internal (Vector3 Center, Vector3 Right, Vector3 Up) WorldQuad(int index)
    {
        var frame = new Frame(Transform, _itemRotation);
        return Quad(index, frame);
    }

    private (Vector3 Center, Vector3 Right, Vector3 Up) Quad(int index, in Frame frame)
    {
        var look = _looks[_lookOf[index]];
        var scale = frame.Scale * look.Scale;
        var pivot = look.Pivot;
        var offset = new Vector3((0.5f - pivot.X) * look.Size.X, (0.5f - pivot.Y) * look.Size.Y, 0f);
        var origin = frame.Point(_positions[index]);
        var center = origin + Vector3.Transform(offset * scale, frame.Rotation);
        var right = Vector3.Transform(Vector3.UnitX, frame.Rotation) * (look.Size.X * scale.X);
        var up = Vector3.Transform(Vector3.UnitY, frame.Rotation) * (look.Size.Y * scale.Y);
        return (center, right, up);
    }

    private Bounds2D WorldBounds(int index, in Frame frame)
    {
        var (c, r, u) = Quad(index, frame);
        var hx = (MathF.Abs(r.X) + MathF.Abs(u.X)) * 0.5f;
        var hz = (MathF.Abs(r.Z) + MathF.Abs(u.Z)) * 0.5f;
        return new Bounds2D(c.X - hx, c.Z - hz, c.X + hx, c.Z + hz);
    }

    /// <summary>The world rectangle seen from the object's own space: the box around its corners there.</summary>
    private static Bounds2D ToLocal(in Bounds2D view, in Frame frame)
    {
        if (frame.ObjectRotation == Quaternion.Identity && frame.Scale == Vector3.One)
        {
            return new Bounds2D(view.MinX - frame.Position.X, view.MinZ - frame.Position.Z, view.MaxX - frame.Position.X, view.MaxZ - frame.Position.Z);
        }

        // The box of the view's corners at the object's height: exact for a turn about the
        // vertical axis and an even scale, the ways a field on the ground is moved.
        var minX = float.MaxValue;
        var minZ = float.MaxValue;
        var maxX = float.MinValue;
        var maxZ = float.MinValue;
        for (var corner = 0; corner < 4; corner++)
        {
            var x = (corner & 1) == 0 ? view.MinX : view.MaxX;
            var z = (corner & 2) == 0 ? view.MinZ : view.MaxZ;
            var p = frame.InversePoint(new Vector3(x, frame.Position.Y, z));
            minX = MathF.Min(minX, p.X);
            maxX = MathF.Max(maxX, p.X);
            minZ = MathF.Min(minZ, p.Z);
            maxZ = MathF.Max(maxZ, p.Z);
        }

        return new Bounds2D(minX, minZ, maxX, maxZ);
    }

    private void BuildIndex()
    {
        _indexDirty = false;
        BuildLookExtents();

        var minX = float.MaxValue;
        var minZ = float.MaxValue;
        var maxX = float.MinValue;
        var maxZ = float.MinValue;
        var filed = 0;
        for (var i = 0; i < Count; i++)
        {
            if (_lookOf[i] < 0)
            {
                continue;
            }

            var c = Center(i);
            minX = MathF.Min(minX, c.X);
            maxX = MathF.Max(maxX, c.X);
            minZ = MathF.Min(minZ, c.Y);
            maxZ = MathF.Max(maxZ, c.Y);
            filed++;
        }

        if (filed == 0)
        {
            _cellsX = _cellsZ = 1;
            _cellStart = new int[2];
            _cellItems = [];
            return;
        }

        // About four copies a cell and never finer than the largest copy, so a view of the usual
        // size reads a few dozen cells; at most about one cell per copy in all.
        var width = MathF.Max(maxX - minX, 1e-3f);
        var depth = MathF.Max(maxZ - minZ, 1e-3f);
        _cellSize = MathF.Max(MathF.Sqrt(width * depth * 4f / filed), MathF.Max(_reach.X, _reach.Y) * 2f);
        _originX = minX;
        _originZ = minZ;
        _cellsX = Math.Clamp((int)(width / _cellSize) + 1, 1, 4096);
        _cellsZ = Math.Clamp((int)(depth / _cellSize) + 1, 1, 4096);
        _cellSize = MathF.Max(_cellSize, MathF.Max(width / (_cellsX - 0.5f), depth / (_cellsZ - 0.5f)));

        var cells = _cellsX * _cellsZ;
        var start = new int[cells + 1];
        var cellOf = new int[Count];
        for (var i = 0; i < Count; i++)
        {
            if (_lookOf[i] < 0)
            {
                cellOf[i] = -1;
                continue;
            }

            var c = Center(i);
            var cx = Math.Clamp(CellOf(c.X - _originX), 0, _cellsX - 1);
            var cz = Math.Clamp(CellOf(c.Y - _originZ), 0, _cellsZ - 1);
            cellOf[i] = (cz * _cellsX) + cx;
            start[cellOf[i] + 1]++;
        }

        for (var k = 0; k < cells; k++)
        {
            start[k + 1] += start[k];
        }

        var items = new int[filed];
        var fill = (int[])start.Clone();
        for (var i = 0; i < Count; i++)
        {
            if (cellOf[i] >= 0)
            {
                items[fill[cellOf[i]]++] = i;
            }
        }

        _cellStart = start;
        _cellItems = items;
    }

    /// <summary>Each look's centre offset and half-size on the object's own XZ plane, and the largest half-size.</summary>
    private void BuildLookExtents()
    {
        _lookOffset = new Vector2[_looks.Count];
        _lookHalf = new Vector2[_looks.Count];
        _reach = Vector2.Zero;
        _turnedReach = 0f;
        var frame = new Frame(Vector3.Zero, _itemRotation, Vector3.One);
        for (var l = 0; l < _looks.Count; l++)
        {
            var look = _looks[l];
            var pivot = look.Pivot;
            var offset = new Vector3((0.5f - pivot.X) * look.Size.X, (0.5f - pivot.Y) * look.Size.Y, 0f) * look.Scale;
            var c = Vector3.Transform(offset, frame.Rotation);
            var r = Vector3.Transform(Vector3.UnitX, frame.Rotation) * (look.Size.X * look.Scale.X);
            var u = Vector3.Transform(Vector3.UnitY, frame.Rotation) * (look.Size.Y * look.Scale.Y);
            _lookOffset[l] = new Vector2(c.X, c.Z);
            _lookHalf[l] = new Vector2((MathF.Abs(r.X) + MathF.Abs(u.X)) * 0.5f, (MathF.Abs(r.Z) + MathF.Abs(u.Z)) * 0.5f);
            _reach = Vector2.Max(_reach, _lookHalf[l]);
            _turnedReach = MathF.Max(_turnedReach, _lookHalf[l].Length() * 1.5f);
        }
    }

    private Vector2 Center(int i) => new Vector2(_positions[i].X, _positions[i].Z) + _lookOffset[_lookOf[i]];

    private int CellOf(float offset)
    {
        var c = MathF.Floor(offset / _cellSize);
        return c < -1f ? -1 : c > 1e6f ? 1_000_000 : (int)c;
    }

    private int Checked(int index)
    {
        if ((uint)index >= (uint)Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"The field holds {Count} copies.");
        }

        return index;
    }

    /// <summary>The object's place in the world, read once for a pass.</summary>
    private readonly struct Frame
    {
        public Frame(Transform t, Quaternion itemRotation)
            : this(t.Position, t.Rotation, t.LossyScale)
        {
            Rotation = t.Rotation * itemRotation;
        }

        public Frame(Vector3 position, Quaternion rotation, Vector3 scale)
        {
            Position = position;
            ObjectRotation = rotation;
            Rotation = rotation;
            Scale = scale;
        }

        public Vector3 Position { get; }

        /// <summary>The object's own rotation.</summary>
        public Quaternion ObjectRotation { get; }

        /// <summary>A copy's rotation in the world.</summary>
        public Quaternion Rotation { get; }

        public Vector3 Scale { get; }

        public Vector3 Point(Vector3 local) => Position + Vector3.Transform(local * Scale, ObjectRotation);

        public Vector3 InversePoint(Vector3 world)
        {
            var local = Vector3.Transform(world - Position, Quaternion.Inverse(ObjectRotation));
            return new Vector3(Divide(local.X, Scale.X), Divide(local.Y, Scale.Y), Divide(local.Z, Scale.Z));
        }

        private static float Divide(float a, float b) => MathF.Abs(b) < 1e-12f ? 0f : a / b;
    }
}
