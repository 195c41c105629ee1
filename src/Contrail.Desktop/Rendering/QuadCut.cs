using System.Numerics;
using Contrail.Engine.Rendering;
using Raylib_cs;

namespace Contrail.Desktop.Rendering;

/// <summary>
/// Where a quad lands in Raylib's y-down window, cut by a horizontal fill (its left part stays)
/// or a vertical fill (its bottom part stays). The origin stays the full quad's centre, so the
/// cut turns with the whole; the source rectangle is in parts of the picture (0..1).
/// </summary>
public readonly record struct QuadCut(Rectangle Dest, Vector2 Origin, float U, float V, float Width, float Height)
{
    public static QuadCut Of(in DrawCommand c, float amount, int screenHeight)
    {
        var w = c.W;
        var h = c.H;
        var dest = new Rectangle(c.X, screenHeight - c.Y, w, h);
        var origin = new Vector2(w * 0.5f, h * 0.5f);
        float su = 0f, sv = 0f, sw = 1f, sh = 1f;
        if (c.Fill == FillMethod.Horizontal)
        {
            dest.Width = w * amount;
            sw = amount;
            su = c.FlipX ? 1f - amount : 0f;
        }
        else if (c.Fill == FillMethod.Vertical)
        {
            dest.Height = h * amount;
            origin.Y = (h * amount) - (h * 0.5f);
            sv = 1f - amount;
            sh = amount;
        }

        return new QuadCut(dest, origin, su, sv, sw, sh);
    }

    /// <summary>The picture's part to draw, mirrored (negative width) when the quad is flipped.</summary>
    public Rectangle Source(Texture2D texture, bool flipX)
    {
        var source = new Rectangle(U * texture.Width, V * texture.Height, Width * texture.Width, Height * texture.Height);
        if (flipX)
        {
            source.Width = -source.Width;
        }

        return source;
    }
}
