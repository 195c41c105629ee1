using System.Numerics;

namespace Contrail.Engine.Physics;

/// <summary>
/// Finds the pairs of colliders whose boxes may touch, so the exact test runs only on those. Each
/// pass files every collider's box into a uniform grid of cells about twice the size of an average
/// collider, hashed into one flat table (a counting sort, no per-pass allocation), and pairs the
/// colliders that share a cell; a pair is named only in the first cell both cover, so once. Boxes
/// spanning many cells, or with a position that is not a number, are paired with every collider
/// instead. The grid only prunes: whatever it names still goes through the exact test, and a pair
/// it drops has boxes that do not meet.
/// </summary>
internal sealed class TriggerBroadPhase
{
    private const int MaxCellsPerCollider = 16;

    // Cell coordinates stay far from the int range so packing and ranges never overflow.
    private const float CellLimit = 1 << 28;

    private int[] _minX = [];
    private int[] _minZ = [];
    private int[] _maxX = [];
    private int[] _maxZ = [];
    private bool[] _wide = [];
    private int[] _bucketStart = [];
    private int[] _entryCollider = [];
    private long[] _entryCell = [];
    private int[] _entryBucket = [];
    private int[] _fill = [];
    private int[] _sortedCollider = [];
    private long[] _sortedCell = [];
    private readonly List<int> _wideList = [];
    private int _tableSize;

    /// <summary>
    /// Adds to <paramref name="into"/> every pair (lower index in the high half) of colliders whose
    /// boxes (centre ± half-extents) may meet; each pair once, in no particular order.
    /// </summary>
    public void FindCandidates(ReadOnlySpan<Vector2> centers, ReadOnlySpan<Vector2> extents, List<long> into)
    {
        var n = centers.Length;
        EnsureColliders(n);
        _wideList.Clear();
        var cell = CellSize(extents);
        var inverse = 1f / cell;
        var entries = 0;
        for (var i = 0; i < n; i++)
        {
            var c = centers[i];
            var e = extents[i];

            // A little slack, so that boxes which only touch after rounding still share a cell.
            var slack = (1e-5f * (MathF.Abs(c.X) + MathF.Abs(c.Y) + e.X + e.Y)) + 1e-6f;
            var minX = c.X - e.X - slack;
            var maxX = c.X + e.X + slack;
            var minZ = c.Y - e.Y - slack;
            var maxZ = c.Y + e.Y + slack;
            if (!float.IsFinite(minX) || !float.IsFinite(maxX) || !float.IsFinite(minZ) || !float.IsFinite(maxZ))
            {
                MarkWide(i);
                continue;
            }

            var x0 = Cell(minX * inverse);
            var x1 = Cell(maxX * inverse);
            var z0 = Cell(minZ * inverse);
            var z1 = Cell(maxZ * inverse);
            var cells = ((long)(x1 - x0 + 1)) * (z1 - z0 + 1);
            if (cells > MaxCellsPerCollider)
            {
                MarkWide(i);
                continue;
            }

            _wide[i] = false;
            _minX[i] = x0;
            _maxX[i] = x1;
            _minZ[i] = z0;
            _maxZ[i] = z1;
            entries += (int)cells;
        }

        FileEntries(n, entries);
        PairWithinCells(into);
        PairWide(n, into);
    }

    private void MarkWide(int i)
    {
        _wide[i] = true;
        _wideList.Add(i);
    }

    private void FileEntries(int n, int entries)
    {
        var tableSize = 16;
        while (tableSize < entries * 2)
        {
            tableSize <<= 1;
        }

        if (_bucketStart.Length < tableSize + 1)
        {
            _bucketStart = new int[tableSize + 1];
        }

        if (_entryCollider.Length < entries)
        {
            var size = Math.Max(entries, _entryCollider.Length * 2);
            _entryCollider = new int[size];
            _entryCell = new long[size];
            _entryBucket = new int[size];
        }

        var mask = tableSize - 1;
        Array.Clear(_bucketStart, 0, tableSize + 1);

        // First the cells of every entry and how many fall in each bucket...
        var k = 0;
        for (var i = 0; i < n; i++)
        {
            if (_wide[i])
            {
                continue;
            }

            for (var x = _minX[i]; x <= _maxX[i]; x++)
            {
                for (var z = _minZ[i]; z <= _maxZ[i]; z++)
                {
                    var key = Key(x, z);
                    var bucket = (int)(((ulong)key * 0x9E3779B97F4A7C15UL) >> 40) & mask;
                    _entryCell[k] = key;
                    _entryBucket[k] = bucket;
                    _entryCollider[k] = i;
                    _bucketStart[bucket + 1]++;
                    k++;
                }
            }
        }

        // ...then each bucket's run in one array (the entries are reordered in place by a second pass).
        for (var b = 0; b < tableSize; b++)
        {
            _bucketStart[b + 1] += _bucketStart[b];
        }

        _tableSize = tableSize;
        EnsureSorted(entries);
        var fill = _fill;
        Array.Copy(_bucketStart, fill, tableSize);
        for (var e = 0; e < entries; e++)
        {
            var at = fill[_entryBucket[e]]++;
            _sortedCollider[at] = _entryCollider[e];
            _sortedCell[at] = _entryCell[e];
        }
    }

    private void EnsureSorted(int entries)
    {
        if (_fill.Length < _tableSize)
        {
            _fill = new int[_tableSize];
        }

        if (_sortedCollider.Length < entries)
        {
            var size = Math.Max(entries, _sortedCollider.Length * 2);
            _sortedCollider = new int[size];
            _sortedCell = new long[size];
        }
    }

    private void PairWithinCells(List<long> into)
    {
        for (var b = 0; b < _tableSize; b++)
        {
            var start = _bucketStart[b];
            var end = _bucketStart[b + 1];
            for (var p = start; p < end; p++)
            {
                var cell = _sortedCell[p];
                var a = _sortedCollider[p];
                var cx = (int)(cell >> 32);
                var cz = (int)cell;
                for (var q = p + 1; q < end; q++)
                {
                    if (_sortedCell[q] != cell)
                    {
                        // Another cell that hashed to the same bucket.
                        continue;
                    }

                    var o = _sortedCollider[q];

                    // Name the pair only in the first cell both boxes cover, and only if they share one.
                    if (cx != Math.Max(_minX[a], _minX[o]) || cz != Math.Max(_minZ[a], _minZ[o]))
                    {
                        continue;
                    }

                    into.Add(a < o ? Pack(a, o) : Pack(o, a));
                }
            }
        }
    }

    private void PairWide(int n, List<long> into)
    {
        foreach (var w in _wideList)
        {
            for (var j = 0; j < n; j++)
            {
                // Two wide colliders are paired once, by the lower one.
                if (j == w || (_wide[j] && j < w))
                {
                    continue;
                }

                into.Add(w < j ? Pack(w, j) : Pack(j, w));
            }
        }
    }

    /// <summary>Twice the mean collider size: most colliders then cover one to four cells.</summary>
    private static float CellSize(ReadOnlySpan<Vector2> extents)
    {
        double sum = 0;
        var count = 0;
        foreach (var e in extents)
        {
            var size = 2f * MathF.Max(e.X, e.Y);
            if (float.IsFinite(size))
            {
                sum += size;
                count++;
            }
        }

        var mean = count == 0 ? 0.0 : sum / count;
        return mean > 1e-4 ? (float)(2.0 * mean) : 1f;
    }

    private static int Cell(float v)
    {
        var c = MathF.Floor(v);
        return c < -CellLimit ? (int)-CellLimit : c > CellLimit ? (int)CellLimit : (int)c;
    }

    private void EnsureColliders(int n)
    {
        if (_minX.Length >= n)
        {
            return;
        }

        var size = Math.Max(n, _minX.Length * 2);
        _minX = new int[size];
        _minZ = new int[size];
        _maxX = new int[size];
        _maxZ = new int[size];
        _wide = new bool[size];
    }

    private static long Key(int x, int z) => ((long)x << 32) | (uint)z;

    internal static long Pack(int low, int high) => ((long)low << 32) | (uint)high;
}
