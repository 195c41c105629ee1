/*
 * Spans the grid cells a rectangle touches, both ends included.
 */
namespace Contrail.Engine.Rendering;

internal readonly record struct CellRange(int MinX, int MinZ, int MaxX, int MaxZ)
{
    /// <summary>
    /// Multiplied as long, since 65,536 by 65,536 cells overflows int.
    /// </summary>
    public long CellCount => (long)(MaxX - MinX + 1) * (MaxZ - MinZ + 1);
}
