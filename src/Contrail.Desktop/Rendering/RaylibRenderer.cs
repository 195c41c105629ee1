/*
 * Turns one frame's list of clear, quad and text commands into Raylib calls in list order, so
 * later commands paint over earlier ones. Draw hands each command to the method for its kind:
 * quads are cut by QuadCut, or built from RadialFill's points when a radial fill is partial, and
 * text is drawn line by line from TextBlocks. Textures, text blocks, the font and the fan's point
 * list live in fields and are reused from one command to the next. Once the list is done, the text
 * blocks are told that the frame has ended.
 */
using System.Numerics;
using Contrail.Engine.Rendering;
using Raylib_cs;
using EngineColor = Contrail.Engine.Rendering.Color;
using RayColor = Raylib_cs.Color;

namespace Contrail.Desktop.Rendering;

/// <summary>
/// Draws the engine's draw list with Raylib. The engine speaks in pixels with the origin at the
/// bottom left and counter-clockwise turns; Raylib's origin is the top left with y down, so every
/// y is flipped and every turn negated here, and nowhere else. Pictures are uploaded once per
/// sprite and kept until <see cref="Dispose"/>, which must run while the window is still open.
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderBackend, IDisposable
{
    private readonly SpriteTextures _textures = new();
    /// <summary>
    /// Scratch space for DrawRadial: RadialFill.Fan clears and refills it, so its points hold only
    /// until the next radial quad.
    /// </summary>
    private readonly List<Vector2> _fan = [];
    private readonly TextBlocks _text;
    private Font? _font;

    public RaylibRenderer()
    {
        // Measures with the same font and spacing that DrawText draws with; if the two differed,
        // line sizes and alignment would no longer match the drawn text.
        _text = new TextBlocks((line, fontSize) => Raylib.MeasureTextEx(Font, line, fontSize, Spacing(fontSize)));
    }

    public int TextureCount => _textures.Count;

    /// <summary>
    /// Fetched on first use because Raylib loads its default font when the window opens. It belongs
    /// to Raylib, so Dispose leaves it alone.
    /// </summary>
    private Font Font => _font ??= Raylib.GetFontDefault();

    public void Draw(DrawList list, int screenWidth, int screenHeight)
    {
        foreach (ref readonly var command in list.AsSpan())
        {
            switch (command.Kind)
            {
                case DrawKind.Clear:
                    DrawClear(command, screenHeight);
                    break;
                case DrawKind.Quad:
                    DrawQuad(command, screenHeight);
                    break;
                case DrawKind.Text:
                    DrawText(command, screenHeight);
                    break;
            }
        }

        _text.EndFrame();
    }

    public void Dispose() => _textures.Dispose();

    private static RayColor ToRay(EngineColor c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    /// <summary>
    /// Rounds, then clamps, so out-of-range colours saturate instead of wrapping: 1.2 gives 306,
    /// which becomes 255.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);

    private static void DrawClear(in DrawCommand c, int screenHeight)
    {
        // A command's X and Y are its centre, but this call wants the top left corner. With a
        // screen height of 1000, Y 500 and H 1000, the top is 1000 - (500 + 500) = 0.
        var rect = new Rectangle(c.X - (c.W * 0.5f), screenHeight - (c.Y + (c.H * 0.5f)), c.W, c.H);
        Raylib.DrawRectangleRec(rect, ToRay(c.Color));
    }

    private void DrawQuad(in DrawCommand c, int screenHeight)
    {
        var tint = ToRay(c.Color);
        // Alpha is tested after rounding to a byte, and before TextureFor, so an invisible quad
        // uploads no picture.
        if (tint.A == 0 || c.W <= 0f || c.H <= 0f)
        {
            return;
        }

        var amount = c.Fill == FillMethod.None ? 1f : Math.Clamp(c.FillAmount, 0f, 1f);
        if (amount <= 0f)
        {
            return;
        }

        Texture2D? texture = c.Sprite is null ? null : TextureFor(c.Sprite);
        // A full radial fill needs no fan: QuadCut leaves it whole, so it takes the plain path
        // below.
        if (c.Fill == FillMethod.Radial360 && amount < 1f)
        {
            DrawRadial(c, texture, tint, amount, screenHeight);
            return;
        }

        var cut = QuadCut.Of(c, amount, screenHeight);
        var dest = cut.Dest;
        var origin = cut.Origin;

        var rotation = -c.Rotation;
        if (texture is not { } t)
        {
            Raylib.DrawRectanglePro(dest, origin, rotation, tint);
            return;
        }

        Raylib.DrawTexturePro(t, cut.Source(t, c.FlipX), dest, origin, rotation, tint);
    }

    private void DrawRadial(in DrawCommand c, Texture2D? texture, RayColor tint, float amount, int screenHeight)
    {
        RadialFill.Fan(amount, _fan);
        if (_fan.Count < 3)
        {
            return;
        }

        var radians = c.Rotation * (MathF.PI / 180f);
        var cos = MathF.Cos(radians);
        var sin = MathF.Sin(radians);
        var centre = new Vector2(c.X, c.Y);
        var size = new Vector2(c.W, c.H);
        var flip = c.FlipX;
        Vector2 ToScreen(Vector2 uv)
        {
            // Turns while y still points up, then flips y, so the angle is not negated here as it
            // is for the Raylib calls that take a rotation.
            var local = (uv - new Vector2(0.5f, 0.5f)) * size;
            var turned = new Vector2((local.X * cos) - (local.Y * sin), (local.X * sin) + (local.Y * cos));
            return new Vector2(centre.X + turned.X, screenHeight - (centre.Y + turned.Y));
        }

        void Vertex(Vector2 uv)
        {
            // The flip mirrors only the picture, not the direction of the sweep. V is inverted
            // because the fan's y points up while the picture's rows start at the top.
            Rlgl.TexCoord2f(flip ? 1f - uv.X : uv.X, 1f - uv.Y);
            var p = ToScreen(uv);
            Rlgl.Vertex2f(p.X, p.Y);
        }

        // A fan of n points makes n - 2 triangles: an amount of 0.25 gives the centre, top centre,
        // top right corner and right middle, so 2 triangles and 6 vertices.
        var triangles = _fan.Count - 2;
        Rlgl.CheckRenderBatchLimit(triangles * 3);
        // Begin first: a change of draw mode starts a new draw call with the default texture.
        Rlgl.Begin((int)DrawMode.Triangles);
        Rlgl.SetTexture(texture?.Id ?? Rlgl.GetTextureIdDefault());
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        for (var i = 1; i <= triangles; i++)
        {
            var a = _fan[0];
            var b = _fan[i];
            var d = _fan[i + 1];

            // Raylib draws the triangles whose corners run counter-clockwise on the screen.
            var pa = ToScreen(a);
            var pb = ToScreen(b);
            var pd = ToScreen(d);
            // With y down, a positive cross product means clockwise on the screen, so the last two
            // corners are swapped; otherwise back-face culling would drop the triangle.
            var cross = ((pb.X - pa.X) * (pd.Y - pa.Y)) - ((pb.Y - pa.Y) * (pd.X - pa.X));
            Vertex(a);
            if (cross <= 0f)
            {
                Vertex(b);
                Vertex(d);
            }
            else
            {
                Vertex(d);
                Vertex(b);
            }
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void DrawText(in DrawCommand c, int screenHeight)
    {
        if (string.IsNullOrEmpty(c.Text) || c.FontSize <= 0f)
        {
            return;
        }

        var tint = ToRay(c.Color);
        if (tint.A == 0)
        {
            return;
        }

        var font = Font;
        var fontSize = c.FontSize;
        var spacing = Spacing(fontSize);
        var box = new Vector2(c.W, c.H);
        var position = new Vector2(c.X, screenHeight - c.Y);
        var lines = _text.Get(c.Text, c.W, fontSize).Lines;
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            // A blank line draws nothing but still counts in i and lines.Count, so the lines
            // around it keep their places.
            if (line.Text.Length == 0)
            {
                continue;
            }

            var offset = TextLayout.LineOffset(box, c.Align, line.Size, i, lines.Count, fontSize);

            // The origin is the box's centre seen from the line's top left, so the turn is the box's.
            var origin = (box * 0.5f) - offset;
            // Pinned so the array cannot move while Raylib reads it as a C string, which must end
            // in a zero byte.
            fixed (byte* utf8 = line.Utf8)
            {
                Raylib.DrawTextPro(font, (sbyte*)utf8, position, origin, -c.Rotation, fontSize, spacing, tint);
            }
        }
    }

    private static float Spacing(float fontSize) => fontSize / 10f;

    private Texture2D TextureFor(Sprite sprite) => _textures.For(sprite);
}
