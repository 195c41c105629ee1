namespace Contrail.Engine.Rendering;

/// <summary>
/// Sprites filed by the grid cells their bounds touch, so a camera looks only at the cells it
/// sees. Each cell keeps the bounds beside the sprite, so a query reads only the cells' arrays and
/// touches a sprite object only when it is in view; a sprite in several cells is reported by the
/// first of its cells that the query covers. A sprite that spans very many cells goes on a short
/// list that every query scans instead.
/// </summary>
internal sealed class SpatialGrid(float cellSize)
{
    private const int OversizeCells = 64;

    private readonly Dictionary<long, List<Entry>> _cells = new(CellKeyComparer.Instance);
    private readonly List<SpriteRenderer> _oversize = [];
    private readonly Stack<List<Entry>> _spare = new();
    private readonly List<SpriteRenderer> _all = [];
    private int _queryStamp;

    public float CellSize { get; } = cellSize;

    public int Count { get; private set; }

    public void Insert(SpriteRenderer r)
    {
        r.GridSlot = _all.Count;
        _all.Add(r);
        File(r);
    }

    /// <summary>
    /// Files every sprite anew: cheaper than moving them one by one when most of them moved at
    /// once (a field of clouds following the plane), since no cell has to be searched.
    /// </summary>
    public void Rebuild()
    {
        foreach (var list in _cells.Values)
        {
            list.Clear();
            _spare.Push(list);
        }

        _cells.Clear();
        _oversize.Clear();
        Count = 0;
        foreach (var r in _all)
        {
            File(r);
        }
    }

    private void File(SpriteRenderer r)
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
        var entry = new Entry(r, r.Bounds, range);
        for (var x = range.MinX; x <= range.MaxX; x++)
        {
            for (var z = range.MinZ; z <= range.MaxZ; z++)
            {
                var key = Key(x, z);
                if (!_cells.TryGetValue(key, out var list))
                {
                    list = _spare.Count > 0 ? _spare.Pop() : [];
                    _cells[key] = list;
                }

                list.Add(entry);
            }
        }
    }

    public void Remove(SpriteRenderer r)
    {
        if (!r.InIndex)
        {
            return;
        }

        var slot = r.GridSlot;
        var last = _all[^1];
        _all[slot] = last;
        last.GridSlot = slot;
        _all.RemoveAt(_all.Count - 1);
        r.GridSlot = -1;
        Unfile(r);
    }

    private void Unfile(SpriteRenderer r)
    {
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
                if (!_cells.TryGetValue(key, out var list))
                {
                    continue;
                }

                for (var i = 0; i < list.Count; i++)
                {
                    if (ReferenceEquals(list[i].Sprite, r))
                    {
                        list[i] = list[^1];
                        list.RemoveAt(list.Count - 1);
                        break;
                    }
                }

                if (list.Count == 0)
                {
                    _cells.Remove(key);
                    _spare.Push(list);
                }
            }
        }
    }

    /// <summary>Re-files a sprite whose bounds changed; cheaper when it stayed in the same cells.</summary>
    public void Update(SpriteRenderer r)
    {
        if (!r.InIndex)
        {
            return;
        }

        var bounds = r.Bounds;
        var range = RangeOf(bounds);
        if (range != r.Cells || r.Oversize || range.CellCount > OversizeCells)
        {
            Unfile(r);
            File(r);
            return;
        }

        // Same cells: only the bounds kept beside the sprite change.
        var entry = new Entry(r, bounds, range);
        for (var x = range.MinX; x <= range.MaxX; x++)
        {
            for (var z = range.MinZ; z <= range.MaxZ; z++)
            {
                var list = _cells[Key(x, z)];
                for (var i = 0; i < list.Count; i++)
                {
                    if (ReferenceEquals(list[i].Sprite, r))
                    {
                        list[i] = entry;
                        break;
                    }
                }
            }
        }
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
                    if (_cells.TryGetValue(Key(x, z), out var list))
                    {
                        Collect(list, x, z, range, view, into);
                    }
                }
            }
        }
        else
        {
            // A view wider than the filled part of the grid: walking the filled cells is cheaper.
            foreach (var (key, list) in _cells)
            {
                var cx = (int)(key >> 32);
                var cz = (int)key;
                if (cx >= range.MinX && cx <= range.MaxX && cz >= range.MinZ && cz <= range.MaxZ)
                {
                    Collect(list, cx, cz, range, view, into);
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

    private static void Collect(List<Entry> list, int cx, int cz, in CellRange query, in Bounds2D view, List<SpriteRenderer> into)
    {
        foreach (var e in list)
        {
            // Report a sprite only from the first of its cells inside the query, so once in all.
            var firstX = Math.Max(e.Cells.MinX, query.MinX);
            var firstZ = Math.Max(e.Cells.MinZ, query.MinZ);
            if (cx == firstX && cz == firstZ && e.Bounds.Intersects(view))
            {
                into.Add(e.Sprite);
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

    private readonly record struct Entry(SpriteRenderer Sprite, Bounds2D Bounds, CellRange Cells);

    /// <summary>
    /// Cell keys pack two small integers; the default hash of a long (its halves xor-ed) sends
    /// every cell on a diagonal to the same bucket, so mix the bits instead.
    /// </summary>
    private sealed class CellKeyComparer : IEqualityComparer<long>
    {
        public static readonly CellKeyComparer Instance = new();

        public bool Equals(long x, long y) => x == y;

        public int GetHashCode(long key) => (int)(((ulong)key * 0x9E3779B97F4A7C15UL) >> 32);
    }
}
