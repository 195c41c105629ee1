using System.Numerics;
using Contrail.Engine.Rendering;

namespace Contrail.Content.Art;

/// <summary>
/// A small drawing surface for the procedural pictures: straight-alpha RGBA in floats, row 0 at the
/// top, with anti-aliased shapes (polygons by 4x4 supersampling, circles and strokes by distance)
/// composited "over" what is already there.
/// </summary>
internal sealed class Raster
{
    private const int SUBSAMPLES = 4;

    private readonly float[] _rgba;

    public Raster(int width, int height)
    {
        Width = width;
        Height = height;
        _rgba = new float[width * height * 4];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Fills a polygon (even-odd rule) given in pixel coordinates.</summary>
    public void FillPolygon(IReadOnlyList<Vector2> points, Color color)
    {
        // Read from an array: each pixel tests sixteen samples against every edge.
        var corners = AsArray(points);
        var (minX, minY, maxX, maxY) = BoundsOf(corners, 1f);
        for (var y = minY; y <= maxY; y++)
        {
            for (var x = minX; x <= maxX; x++)
            {
                var inside = 0;
                for (var sy = 0; sy < SUBSAMPLES; sy++)
                {
                    for (var sx = 0; sx < SUBSAMPLES; sx++)
                    {
                        var p = new Vector2(x + ((sx + 0.5f) / SUBSAMPLES), y + ((sy + 0.5f) / SUBSAMPLES));
                        if (Contains(corners, p))
                        {
                            inside++;
                        }
                    }
                }

                if (inside > 0)
                {
                    Blend(x, y, color, inside / (float)(SUBSAMPLES * SUBSAMPLES));
                }
            }
        }
    }

    /// <summary>A line through the points, <paramref name="width"/> pixels wide with round joins.</summary>
    public void Stroke(IReadOnlyList<Vector2> points, float width, Color color, bool closed = false)
    {
        if (points.Count < 2)
        {
            return;
        }

        // Read from an array: each pixel measures its distance to every segment.
        var path = AsArray(points);
        var half = width * 0.5f;
        var (minX, minY, maxX, maxY) = BoundsOf(path, half + 1.5f);
        var segments = closed ? path.Length : path.Length - 1;
        for (var y = minY; y <= maxY; y++)
        {
            for (var x = minX; x <= maxX; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                var d = float.MaxValue;
                for (var i = 0; i < segments; i++)
                {
                    d = MathF.Min(d, DistanceToSegment(p, path[i], path[(i + 1) % path.Length]));
                }

                var coverage = Math.Clamp(half - d + 0.5f, 0f, 1f);
                if (coverage > 0f)
                {
                    Blend(x, y, color, coverage);
                }
            }
        }
    }

    /// <summary>
    /// A hand-drawn outline: the path traced twice with a small wobble, the second pass lighter, as
    /// a pencil goes over a line it has already drawn.
    /// </summary>
    public void PencilStroke(IReadOnlyList<Vector2> points, float width, Color color, bool closed, int seed)
    {
        var random = new Random(seed);
        for (var pass = 0; pass < 2; pass++)
        {
            var wobbly = new List<Vector2>();
            var count = closed ? points.Count + 1 : points.Count;
            for (var i = 0; i < count; i++)
            {
                var a = points[i % points.Count];
                var b = points[(i + 1) % points.Count];
                wobbly.Add(a + Jitter(random, width * 0.35f));
                if (i < count - 1 || closed)
                {
                    // A midpoint per edge so long edges bend a little, as drawn lines do.
                    wobbly.Add(Vector2.Lerp(a, b, 0.5f) + Jitter(random, width * 0.5f));
                }
            }

            Stroke(wobbly, pass == 0 ? width : width * 0.6f, pass == 0 ? color : color.WithAlpha(color.A * 0.55f));
        }
    }

    /// <summary>A disc with an anti-aliased or feathered rim.</summary>
    public void FillCircle(Vector2 center, float radius, Color color, float feather = 1f)
    {
        var minX = Math.Max(0, (int)MathF.Floor(center.X - radius - feather));
        var maxX = Math.Min(Width - 1, (int)MathF.Ceiling(center.X + radius + feather));
        var minY = Math.Max(0, (int)MathF.Floor(center.Y - radius - feather));
        var maxY = Math.Min(Height - 1, (int)MathF.Ceiling(center.Y + radius + feather));
        feather = MathF.Max(feather, 0.5f);
        for (var y = minY; y <= maxY; y++)
        {
            for (var x = minX; x <= maxX; x++)
            {
                var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), center);
                var coverage = Math.Clamp((radius - d) / feather + 0.5f, 0f, 1f);
                if (coverage > 0f)
                {
                    Blend(x, y, color, coverage);
                }
            }
        }
    }

    /// <summary>A ring of the given line width.</summary>
    public void StrokeCircle(Vector2 center, float radius, float width, Color color)
    {
        var half = width * 0.5f;
        var extent = radius + half + 1f;
        var minX = Math.Max(0, (int)MathF.Floor(center.X - extent));
        var maxX = Math.Min(Width - 1, (int)MathF.Ceiling(center.X + extent));
        var minY = Math.Max(0, (int)MathF.Floor(center.Y - extent));
        var maxY = Math.Min(Height - 1, (int)MathF.Ceiling(center.Y + extent));
        for (var y = minY; y <= maxY; y++)
        {
            for (var x = minX; x <= maxX; x++)
            {
                var d = MathF.Abs(Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), center) - radius);
                var coverage = Math.Clamp(half - d + 0.5f, 0f, 1f);
                if (coverage > 0f)
                {
                    Blend(x, y, color, coverage);
                }
            }
        }
    }

    /// <summary>Multiplies the alpha of every pixel by <paramref name="factor"/>(x, y) in 0..1.</summary>
    public void MaskAlpha(Func<int, int, float> factor)
    {
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                _rgba[(((y * Width) + x) * 4) + 3] *= Math.Clamp(factor(x, y), 0f, 1f);
            }
        }
    }

    /// <summary>The alpha at a pixel, 0 outside the surface.</summary>
    public float AlphaAt(int x, int y) => x < 0 || y < 0 || x >= Width || y >= Height ? 0f : _rgba[(((y * Width) + x) * 4) + 3];

    /// <summary>The surface as the RGBA bytes a sprite holds.</summary>
    public byte[] ToPixels()
    {
        var bytes = new byte[_rgba.Length];
        WritePixels(bytes);
        return bytes;
    }

    /// <summary>Writes the surface into <paramref name="bytes"/> as the RGBA bytes a sprite holds.</summary>
    public void WritePixels(byte[] bytes)
    {
        ArgumentOutOfRangeException.ThrowIfNotEqual(bytes.Length, _rgba.Length, nameof(bytes));
        for (var i = 0; i < _rgba.Length; i++)
        {
            bytes[i] = (byte)MathF.Round(Math.Clamp(_rgba[i], 0f, 1f) * 255f);
        }
    }

    /// <summary>Makes every pixel transparent again, as a new surface is.</summary>
    public void Clear() => Array.Clear(_rgba);

    internal void Blend(int x, int y, Color color, float coverage)
    {
        if (x < 0 || y < 0 || x >= Width || y >= Height)
        {
            return;
        }

        var i = ((y * Width) + x) * 4;
        var srcA = color.A * coverage;
        var dstA = _rgba[i + 3];
        var outA = srcA + (dstA * (1f - srcA));
        if (outA <= 0f)
        {
            return;
        }

        _rgba[i] = ((color.R * srcA) + (_rgba[i] * dstA * (1f - srcA))) / outA;
        _rgba[i + 1] = ((color.G * srcA) + (_rgba[i + 1] * dstA * (1f - srcA))) / outA;
        _rgba[i + 2] = ((color.B * srcA) + (_rgba[i + 2] * dstA * (1f - srcA))) / outA;
        _rgba[i + 3] = outA;
    }

    private static Vector2 Jitter(Random random, float amount) =>
        new(((float)random.NextDouble() - 0.5f) * 2f * amount, ((float)random.NextDouble() - 0.5f) * 2f * amount);

    /// <summary>The points as an array (the same one when they are one), for loops that read them for every pixel.</summary>
    internal static Vector2[] AsArray(IReadOnlyList<Vector2> points)
    {
        if (points is Vector2[] array)
        {
            return array;
        }

        var copy = new Vector2[points.Count];
        for (var i = 0; i < copy.Length; i++)
        {
            copy[i] = points[i];
        }

        return copy;
    }

    private static bool Contains(Vector2[] polygon, Vector2 p)
    {
        var inside = false;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            var a = polygon[i];
            var b = polygon[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < ((b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y)) + a.X)
            {
                inside = !inside;
            }
        }

        return inside;
    }

    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var lengthSquared = ab.LengthSquared();
        var t = lengthSquared <= 0f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / lengthSquared, 0f, 1f);
        return Vector2.Distance(p, a + (ab * t));
    }

    private (int MinX, int MinY, int MaxX, int MaxY) BoundsOf(Vector2[] points, float margin)
    {
        var minX = float.MaxValue;
        var minY = float.MaxValue;
        var maxX = float.MinValue;
        var maxY = float.MinValue;
        foreach (var p in points)
        {
            minX = MathF.Min(minX, p.X);
            minY = MathF.Min(minY, p.Y);
            maxX = MathF.Max(maxX, p.X);
            maxY = MathF.Max(maxY, p.Y);
        }

        return (
            Math.Max(0, (int)MathF.Floor(minX - margin)),
            Math.Max(0, (int)MathF.Floor(minY - margin)),
            Math.Min(Width - 1, (int)MathF.Ceiling(maxX + margin)),
            Math.Min(Height - 1, (int)MathF.Ceiling(maxY + margin)));
    }
}
