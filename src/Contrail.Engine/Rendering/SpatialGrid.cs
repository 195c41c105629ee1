namespace Contrail.Engine.Rendering;

/// <summary>
/// Sprites filed by the grid cells their bounds touch, so a camera looks only at the cells it
/// sees. A sprite that spans very many cells goes on a short list that every query scans instead.
/// </summary>
internal sealed class SpatialGrid(float cellSize)
{
    private const int OversizeCells = 64;

    private readonly Dictionary<long, HashSet<SpriteRenderer>> _cells = [];
    private readonly List<SpriteRenderer> _oversize = [];
    private readonly Stack<HashSet<SpriteRenderer>> _spare = new();
    private int _queryStamp;

    public float CellSize { get; } = cellSize;

    public int Count { get; private set; }

    public void Insert(SpriteRenderer r)
    {
        var range = RangeOf(r.Bounds);
        r.Cells = range;
        r.InIndex = true;
        Count++;
        if (range.CellCount > OversizeCells)
        {
            r.Oversize = true;
            _oversize.Add(r);
            return;
        }

        r.Oversize = false;
        for (var x = range.MinX; x <= range.MaxX; x++)
        {
            for (var z = range.MinZ; z <= range.MaxZ; z++)
            {
                var key = Key(x, z);
                if (!_cells.TryGetValue(key, out var set))
                {
                    set = _spare.Count > 0 ? _spare.Pop() : [];
                    _cells[key] = set;
                }

                set.Add(r);
            }
        }
    }

    public void Remove(SpriteRenderer r)
    {
        if (!r.InIndex)
        {
            return;
        }

        r.InIndex = false;
        Count--;
        if (r.Oversize)
        {
            _oversize.Remove(r);
            return;
        }

        var range = r.Cells;
        for (var x = range.MinX; x <= range.MaxX; x++)
        {
            for (var z = range.MinZ; z <= range.MaxZ; z++)
            {
                var key = Key(x, z);
                if (_cells.TryGetValue(key, out var set) && set.Remove(r) && set.Count == 0)
                {
                    _cells.Remove(key);
                    _spare.Push(set);
                }
            }
        }
    }

    /// <summary>Re-files a sprite whose bounds changed; cheap when it stayed in the same cells.</summary>
    public void Update(SpriteRenderer r)
    {
        if (!r.InIndex)
        {
            return;
        }

        var range = RangeOf(r.Bounds);
        if (range == r.Cells && !r.Oversize)
        {
            return;
        }

        Remove(r);
        Insert(r);
    }

    /// <summary>Adds every sprite whose bounds meet <paramref name="view"/> to <paramref name="into"/>, each once.</summary>
    public void Query(in Bounds2D view, List<SpriteRenderer> into)
    {
        var stamp = ++_queryStamp;
        var range = RangeOf(view);
        if (range.CellCount <= _cells.Count)
        {
            for (var x = range.MinX; x <= range.MaxX; x++)
            {
                for (var z = range.MinZ; z <= range.MaxZ; z++)
                {
                    if (_cells.TryGetValue(Key(x, z), out var set))
                    {
                        Collect(set, view, into, stamp);
                    }
                }
            }
        }
        else
        {
            // A view wider than the filled part of the grid: walking the filled cells is cheaper.
            foreach (var (key, set) in _cells)
            {
                var cx = (int)(key >> 32);
                var cz = (int)key;
                if (cx >= range.MinX && cx <= range.MaxX && cz >= range.MinZ && cz <= range.MaxZ)
                {
                    Collect(set, view, into, stamp);
                }
            }
        }

        foreach (var r in _oversize)
        {
            if (r.QueryStamp != stamp && r.Bounds.Intersects(view))
            {
                r.QueryStamp = stamp;
                into.Add(r);
            }
        }
    }

    private static void Collect(HashSet<SpriteRenderer> set, in Bounds2D view, List<SpriteRenderer> into, int stamp)
    {
        foreach (var r in set)
        {
            if (r.QueryStamp == stamp)
            {
                continue;
            }

            r.QueryStamp = stamp;
            if (r.Bounds.Intersects(view))
            {
                into.Add(r);
            }
        }
    }

    private CellRange RangeOf(in Bounds2D b)
    {
        return new CellRange(Cell(b.MinX), Cell(b.MinZ), Cell(b.MaxX), Cell(b.MaxZ));
    }

    private int Cell(float v)
    {
        var c = MathF.Floor(v / CellSize);
        return c < int.MinValue / 2 ? int.MinValue / 2 : c > int.MaxValue / 2 ? int.MaxValue / 2 : (int)c;
    }

    private static long Key(int x, int z) => ((long)x << 32) | (uint)z;
}
