using System.Numerics;
using Contrail.Engine.Rendering;

namespace Contrail.Content.Screens;

/// <summary>
/// A small RGBA pixel canvas for the interface pictures. Shapes are drawn from signed distances
/// with a one-pixel soft edge and blended over what is there, so strokes read as pencil on paper.
/// Pixel row 0 is the top of the picture, as sprites expect. The shapes are kept as they are
/// given and painted when the pixels are asked for, band by band of rows, each band through every
/// shape in order: a pixel blends with the same shapes in the same order as if each shape had been
/// painted over the whole canvas, and only the bands being painted need working room, where a
/// whole-canvas working copy of a large panel took four floats a pixel.
/// </summary>
internal sealed class SketchRaster
{
    /// <summary>Canvases of at least this many pixels are painted in bands on several threads.</summary>
    private const int PARALLEL_PIXELS = 16384;

    private const int BAND_ROWS = 24;

    /// <summary>Threads that paint one canvas's bands, each with its own working room.</summary>
    private static readonly ParallelOptions BandWorkers = new() { MaxDegreeOfParallelism = 4 };

    private readonly List<Shape> _shapes = [];

    public SketchRaster(int width, int height)
    {
        Width = width;
        Height = height;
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

        // Every pixel blends only with itself, so bands of rows may be painted side by side: a
        // large panel is ready in a fraction of the time, with the same pixels.
        var bands = (Height + BAND_ROWS - 1) / BAND_ROWS;
        if (Width * Height < PARALLEL_PIXELS || bands < 2)
        {
            PaintBand(0, Height, new Band(Width * Height), bytes);
            return bytes;
        }

        Parallel.For(
            0,
            bands,
            BandWorkers,
            () => new Band(Width * BAND_ROWS),
            (band, _, room) =>
            {
                PaintBand(band * BAND_ROWS, Math.Min(Height, (band + 1) * BAND_ROWS), room, bytes);
                return room;
            },
            static _ => { });
        return bytes;
    }

    private void Paint(Func<Vector2, float> distance, Color color, float grain, int seed, Hole hole = default) =>
        _shapes.Add(new Shape(distance, color, grain, seed, hole));

    /// <summary>Paints rows <paramref name="fromRow"/> up to <paramref name="toRow"/> through every shape, then writes them as bytes.</summary>
    private void PaintBand(int fromRow, int toRow, Band room, byte[] bytes)
    {
        var count = (toRow - fromRow) * Width;
        room.Clear(count);
        foreach (var shape in _shapes)
        {
            PaintRows(fromRow, toRow, shape, room);
        }

        var offset = fromRow * Width;
        for (var i = 0; i < count; i++)
        {
            var a = Math.Clamp(room.A[i], 0f, 1f);

            // Colours are kept premultiplied while painting; sprites want them straight.
            var inv = a > 0f ? 1f / a : 0f;
            var o = (offset + i) * 4;
            bytes[o + 0] = ToByte(room.R[i] * inv);
            bytes[o + 1] = ToByte(room.G[i] * inv);
            bytes[o + 2] = ToByte(room.B[i] * inv);
            bytes[o + 3] = ToByte(a);
        }
    }

    private void PaintRows(int fromRow, int toRow, Shape shape, Band room)
    {
        var (distance, color, grain, seed, hole) = shape;
        for (var y = fromRow; y < toRow; y++)
        {
            var skipFrom = hole.Covers(y) ? Math.Max(hole.X0, 0) : Width;
            var skipEnd = hole.Covers(y) ? Math.Min(hole.XEnd, Width) : Width;
            var row = (y - fromRow) * Width;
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
                room.Blend(row + x, color.R * shade, color.G * shade, color.B * shade, color.A * coverage);
            }
        }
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

    /// <summary>One shape as it was given: its signed distance, colour, paper grain and the pixels it leaves untouched.</summary>
    private readonly record struct Shape(Func<Vector2, float> Distance, Color Color, float Grain, int Seed, Hole Hole);

    /// <summary>Working room for the rows of one band: premultiplied colour and coverage, one float each a pixel.</summary>
    private sealed class Band(int pixels)
    {
        public readonly float[] R = new float[pixels];
        public readonly float[] G = new float[pixels];
        public readonly float[] B = new float[pixels];
        public readonly float[] A = new float[pixels];

        public void Clear(int count)
        {
            Array.Clear(R, 0, count);
            Array.Clear(G, 0, count);
            Array.Clear(B, 0, count);
            Array.Clear(A, 0, count);
        }

        public void Blend(int i, float r, float g, float b, float alpha)
        {
            var keep = 1f - alpha;
            R[i] = (r * alpha) + (R[i] * keep);
            G[i] = (g * alpha) + (G[i] * keep);
            B[i] = (b * alpha) + (B[i] * keep);
            A[i] = alpha + (A[i] * keep);
        }
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
