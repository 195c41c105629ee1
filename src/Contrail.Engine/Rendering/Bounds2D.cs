namespace Contrail.Engine.Rendering;

/// <summary>An axis-aligned rectangle on the world's XZ plane.</summary>
public readonly record struct Bounds2D(float MinX, float MinZ, float MaxX, float MaxZ)
{
    public bool Intersects(in Bounds2D other) =>
        MinX <= other.MaxX && MaxX >= other.MinX && MinZ <= other.MaxZ && MaxZ >= other.MinZ;

    public bool Contains(float x, float z) => x >= MinX && x <= MaxX && z >= MinZ && z <= MaxZ;
}
