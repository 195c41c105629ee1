/*
 * Checks the rasterizer's rounded-rectangle outline pixel by pixel against coverage computed
 * independently from a signed distance. The theory draws one outline per case, then compares the
 * alpha of all its pixels, so both missing and stray paint fail.
 */
using System.Numerics;
using Contrail.Content.Screens;
using Contrail.Engine.Rendering;

namespace Contrail.Tests.Content;

public sealed class SketchRasterTests
{
    /// <summary>How much of the pixel centred at <paramref name="p"/> an outline of the box covers, worked out from the box's geometry.</summary>
    private static float OutlineCoverage(Vector2 p, Vector2 center, Vector2 half, float radius, float width)
    {
        // The distance to the rounded box: to the inner rectangle shrunk by the radius, less the radius.
        var dx = MathF.Abs(p.X - center.X) - (half.X - radius);
        var dy = MathF.Abs(p.Y - center.Y) - (half.Y - radius);
        // Only positive parts count here, which gives the straight-line distance past a corner;
        // inside the inner rectangle this is 0 and the next line supplies the negative depth.
        var outside = MathF.Sqrt((MathF.Max(dx, 0f) * MathF.Max(dx, 0f)) + (MathF.Max(dy, 0f) * MathF.Max(dy, 0f)));
        var distance = outside + MathF.Min(MathF.Max(dx, dy), 0f) - radius;
        // Coverage falls from 1 to 0 over one pixel across the line's edge. In the first case
        // pixel (32, 3) has distance -0.5, so 0.5 - (0.5 - 0.8) gives 0.8.
        return Math.Clamp(0.5f - (MathF.Abs(distance) - (width * 0.5f)), 0f, 1f);
    }

    [Theory]
    [InlineData(64, 40, 32f, 20f, 29f, 17f, 10f, 1.6f)]
    [InlineData(64, 40, 32.6f, 19.6f, 28.2f, 16.7f, 10f, 0.8f)]
    [InlineData(250, 445, 125f, 222.5f, 122f, 219.5f, 10f, 1.6f)]
    [InlineData(20, 12, 10f, 6f, 7f, 3f, 0f, 4f)]
    [InlineData(9, 9, 4.5f, 4.5f, 1.5f, 1.5f, 2f, 1f)]
    [InlineData(40, 40, 20f, 20f, 17f, 17f, 16f, 2.5f)]
    public void An_outline_paints_every_pixel_it_covers_and_none_it_misses(int w, int h, float cx, float cy, float hx, float hy, float radius, float width)
    {
        var raster = new SketchRaster(w, h);
        raster.StrokeRoundedRect(new Vector2(cx, cy), new Vector2(hx, hy), radius, width, Color.White);
        var pixels = raster.ToPixels();

        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var expected = OutlineCoverage(new Vector2(x + 0.5f, y + 0.5f), new Vector2(cx, cy), new Vector2(hx, hy), radius, width);
                // Four bytes per pixel in row order, alpha last. The tolerance of 1.5 levels out
                // of 255 leaves room for rounding to a byte.
                var alpha = pixels[(((y * w) + x) * 4) + 3] / 255f;
                Assert.True(MathF.Abs(expected - alpha) <= 1.5f / 255f, $"pixel ({x}, {y}): alpha {alpha}, covered {expected}");
            }
        }
    }
}
