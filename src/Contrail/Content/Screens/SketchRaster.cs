using System.Numerics;
using Contrail.Engine.Rendering;

namespace Contrail.Content.Screens;

/// <summary>
/// A small RGBA pixel canvas for the interface pictures. Shapes are drawn from signed distances
/// with a one-pixel soft edge and blended over what is there, so strokes read as pencil on paper.
/// Pixel row 0 is the top of the picture, as sprites expect.
/// </summary>
internal sealed class SketchRaster
{
    /// <summary>Canvases of at least this many pixels are painted in bands on several threads.</summary>
    private const int PARALLEL_PIXELS = 16384;

    private const int BAND_ROWS = 24;

    private readonly float[] _r;
    private readonly float[] _g;
    private readonly float[] _b;
    private readonly float[] _a;

    public SketchRaster(int width, int height)
    {
        Width = width;
        Height = height;
        _r = new float[width * height];
        _g = new float[width * height];
        _b = new float[width * height];
        _a = new float[width * height];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Fills a rounded rectangle given by its centre, half size and corner radius, in pixels.</summary>
    public void FillRoundedRect(Vector2 center, Vector2 half, float radius, Color color, float grain = 0f, int seed = 0) =>
        Paint(p => RoundedRectDistance(p, center, half, radius), color, grain, seed);

    /// <summary>Draws the outline of a rounded rectangle, <paramref name="width"/> pixels thick.</summary>
    public void StrokeRoundedRect(Vector2 center, Vector2 half, float radius, float width, Color color)
    {
        // Well inside the inner edge (a pixel further in than the corner radius and the half
        // width) every pixel's coverage is zero: those are not visited at all. That is most of a
        // panel, and the pixels painted are the same.
        var margin = MathF.Max(radius, (width * 0.5f) + 0.5f) + 1f;
        var hole = new Hole(
            (int)MathF.Ceiling(center.X - half.X + margin - 0.5f),
            (int)MathF.Floor(center.X + half.X - margin - 0.5f) + 1,
            (int)MathF.Ceiling(center.Y - half.Y + margin - 0.5f),
            (int)MathF.Floor(center.Y + half.Y - margin - 0.5f) + 1);
        Paint(p => MathF.Abs(RoundedRectDistance(p, center, half, radius)) - (width * 0.5f), color, 0f, 0, hole);
    }

    /// <summary>A straight stroke with round ends.</summary>
    public void Line(Vector2 from, Vector2 to, float width, Color color) =>
        Paint(p => SegmentDistance(p, from, to) - (width * 0.5f), color, 0f, 0);

    public void FillCircle(Vector2 center, float radius, Color color) =>
        Paint(p => Vector2.Distance(p, center) - radius, color, 0f, 0);

    public void StrokeCircle(Vector2 center, float radius, float width, Color color) =>
        Paint(p => MathF.Abs(Vector2.Distance(p, center) - radius) - (width * 0.5f), color, 0f, 0);

    /// <summary>Fills a convex polygon whose corners are listed in either winding.</summary>
    public void FillPolygon(IReadOnlyList<Vector2> corners, Color color, float grain = 0f, int seed = 0)
    {
        // Read from an array: every pixel measures itself against every edge.
        var polygon = Contrail.Content.Art.Raster.AsArray(corners);
        Paint(p => ConvexDistance(p, polygon), color, grain, seed);
    }

    public void StrokePolygon(IReadOnlyList<Vector2> corners, float width, Color color)
    {
        for (var i = 0; i < corners.Count; i++)
        {
            Line(corners[i], corners[(i + 1) % corners.Count], width, color);
        }
    }

    /// <summary>The canvas as the RGBA bytes a sprite holds.</summary>
    public byte[] ToPixels()
    {
        var bytes = new byte[Width * Height * 4];
        for (var i = 0; i < _a.Length; i++)
        {
            var a = Math.Clamp(_a[i], 0f, 1f);

            // Colours are kept premultiplied while painting; sprites want them straight.
            var inv = a > 0f ? 1f / a : 0f;
            bytes[(i * 4) + 0] = ToByte(_r[i] * inv);
            bytes[(i * 4) + 1] = ToByte(_g[i] * inv);
            bytes[(i * 4) + 2] = ToByte(_b[i] * inv);
            bytes[(i * 4) + 3] = ToByte(a);
        }

        return bytes;
    }

    private void Paint(Func<Vector2, float> distance, Color color, float grain, int seed, Hole hole = default)
    {
        // Every pixel blends only with itself, so bands of rows may be painted side by side: a
        // large panel is ready in a fraction of the time, with the same pixels.
        var bands = (Height + BAND_ROWS - 1) / BAND_ROWS;
        if (Width * Height < PARALLEL_PIXELS || bands < 2)
        {
            PaintRows(0, Height, distance, color, grain, seed, hole);
            return;
        }

        Parallel.For(0, bands, band => PaintRows(band * BAND_ROWS, Math.Min(Height, (band + 1) * BAND_ROWS), distance, color, grain, seed, hole));
    }

    private void PaintRows(int fromRow, int toRow, Func<Vector2, float> distance, Color color, float grain, int seed, Hole hole)
    {
        for (var y = fromRow; y < toRow; y++)
        {
            var skipFrom = hole.Covers(y) ? Math.Max(hole.X0, 0) : Width;
            var skipEnd = hole.Covers(y) ? Math.Min(hole.XEnd, Width) : Width;
            for (var x = 0; x < Width; x++)
            {
                if (x == skipFrom && skipEnd > skipFrom)
                {
                    x = skipEnd - 1;
                    continue;
                }

                var p = new Vector2(x + 0.5f, y + 0.5f);
                var coverage = Math.Clamp(0.5f - distance(p), 0f, 1f);
                if (coverage <= 0f)
                {
                    continue;
                }

                var shade = grain > 0f ? 1f - (grain * Noise(x, y, seed)) : 1f;
                Blend((y * Width) + x, color.R * shade, color.G * shade, color.B * shade, color.A * coverage);
            }
        }
    }

    private void Blend(int i, float r, float g, float b, float alpha)
    {
        var keep = 1f - alpha;
        _r[i] = (r * alpha) + (_r[i] * keep);
        _g[i] = (g * alpha) + (_g[i] * keep);
        _b[i] = (b * alpha) + (_b[i] * keep);
        _a[i] = alpha + (_a[i] * keep);
    }

    // Paper grain: a cheap, repeatable hash per pixel in 0..1.
    private static float Noise(int x, int y, int seed)
    {
        unchecked
        {
            var h = (uint)((x * 374761393) + (y * 668265263) + (seed * 1442695041));
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFF) / 65535f;
        }
    }

    private static float RoundedRectDistance(Vector2 p, Vector2 center, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p - center) - half + new Vector2(radius);
        var outside = Vector2.Max(q, Vector2.Zero).Length();
        var inside = MathF.Min(MathF.Max(q.X, q.Y), 0f);
        return outside + inside - radius;
    }

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var lengthSquared = ab.LengthSquared();
        var t = lengthSquared > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / lengthSquared, 0f, 1f) : 0f;
        return Vector2.Distance(p, a + (ab * t));
    }

    private static float ConvexDistance(Vector2 p, Vector2[] corners)
    {
        // Largest signed distance to the edges' lines: negative inside a convex shape.
        var area = 0f;
        for (var i = 0; i < corners.Length; i++)
        {
            var a = corners[i];
            var b = corners[(i + 1) % corners.Length];
            area += (a.X * b.Y) - (b.X * a.Y);
        }

        var sign = area >= 0f ? 1f : -1f;
        var worst = float.MinValue;
        for (var i = 0; i < corners.Length; i++)
        {
            var a = corners[i];
            var b = corners[(i + 1) % corners.Length];
            var edge = b - a;
            var length = edge.Length();
            if (length <= 0f)
            {
                continue;
            }

            var outward = new Vector2(edge.Y, -edge.X) * (sign / length);
            worst = MathF.Max(worst, Vector2.Dot(p - a, outward));
        }

        return worst;
    }

    /// <summary>Pixels a shape leaves untouched: columns from <see cref="X0"/> up to <see cref="XEnd"/> of the rows from <see cref="Y0"/> up to <see cref="YEnd"/>, ends excluded (the default leaves none).</summary>
    private readonly record struct Hole(int X0, int XEnd, int Y0, int YEnd)
    {
        public bool Covers(int y) => X0 < XEnd && y >= Y0 && y < YEnd;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
