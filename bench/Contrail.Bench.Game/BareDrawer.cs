/*
 * Turns a draw list into a flat list of ready Raylib calls, then replays it as often as wanted.
 * Take does the costly part once: it flips the y axis, cuts fills, finds textures and measures
 * text. Draw only walks the stored items in list order, which keeps later pictures on top of
 * earlier ones. Take must come before Draw, and the drawer must stay undisposed while its items
 * are drawn, since they hold texture handles from _textures.
 */
using System.Numerics;
using Contrail.Desktop.Rendering;
using Contrail.Engine.Rendering;
using Raylib_cs;
using EngineColor = Contrail.Engine.Rendering.Color;
using RayColor = Raylib_cs.Color;

namespace Contrail.Bench.Game;

/// <summary>
/// The floor of a frame: the pictures of one of the game's draw lists, taken once and then drawn
/// with plain Raylib calls and no engine at all. Each quad is turned into its texture and
/// rectangles when taken, each label into its lines and places, so drawing is only the calls.
/// </summary>
internal sealed unsafe class BareDrawer : IDisposable
{
    private readonly SpriteTextures _textures = new();
    private readonly List<Item> _items = [];
    /// <summary>
    /// Raylib owns its default font, so Dispose does not unload it.
    /// </summary>
    private Font _font;
    private bool _hasFont;

    /// <summary>Quads with a picture, plain rectangles, labels' lines, and radial fills drawn whole.</summary>
    public (int Textured, int Plain, int TextLines, int RadialAsWhole) Counts { get; private set; }

    public int TextureCount => _textures.Count;

    /// <summary>
    /// Replaces the earlier items and counts with those of this list. It needs an open Raylib
    /// window, because it fetches the font and textures. The items are fixed to the given
    /// screenHeight, so another height calls for a new Take.
    /// </summary>
    public void Take(DrawList list, int screenHeight)
    {
        _items.Clear();
        if (!_hasFont)
        {
            _font = Raylib.GetFontDefault();
            _hasFont = true;
        }

        int textured = 0, plain = 0, lines = 0, radial = 0;
        foreach (ref readonly var c in list.AsSpan())
        {
            switch (c.Kind)
            {
                case DrawKind.Clear:
                    // A command gives its centre with y pointing up, while a Raylib rectangle
                    // starts at its top left with y pointing down. Centre (225, 400) and size
                    // 450x800 on a screen 800 high give the corner (0, 0).
                    _items.Add(new Item
                    {
                        Kind = ItemKind.Rectangle,
                        Dest = new Rectangle(c.X - (c.W * 0.5f), screenHeight - (c.Y + (c.H * 0.5f)), c.W, c.H),
                        Tint = ToRay(c.Color),
                    });
                    plain++;
                    break;
                case DrawKind.Quad:
                    if (TakeQuad(c, screenHeight, out var item))
                    {
                        _items.Add(item);
                        if (item.Kind == ItemKind.Texture)
                        {
                            textured++;
                        }
                        else
                        {
                            plain++;
                        }

                        // Counted on top of textured or plain, not instead of them, so the counts
                        // must not be added up to get a number of quads.
                        if (c.Fill == FillMethod.Radial360 && c.FillAmount < 1f)
                        {
                            radial++;
                        }
                    }

                    break;
                case DrawKind.Text:
                    // One text command can yield several items or none, so the items are counted
                    // by line.
                    lines += TakeText(c, screenHeight);
                    break;
            }
        }

        Counts = (textured, plain, lines, radial);
    }

    /// <summary>
    /// Replays the stored items without changing them, so it can run frame after frame on a single
    /// Take. Before the first Take the list is empty and nothing is drawn.
    /// </summary>
    public void Draw()
    {
        foreach (var item in _items)
        {
            switch (item.Kind)
            {
                case ItemKind.Texture:
                    Raylib.DrawTexturePro(item.Texture, item.Source, item.Dest, item.Origin, item.Rotation, item.Tint);
                    break;
                case ItemKind.RotatedRectangle:
                    Raylib.DrawRectanglePro(item.Dest, item.Origin, item.Rotation, item.Tint);
                    break;
                case ItemKind.Rectangle:
                    Raylib.DrawRectangleRec(item.Dest, item.Tint);
                    break;
                case ItemKind.Text:
                    Raylib.DrawTextPro(_font, item.Text!, item.Position, item.Origin, item.Rotation, item.FontSize, item.Spacing, item.Tint);
                    break;
            }
        }
    }

    public void Dispose() => _textures.Dispose();

    private static RayColor ToRay(EngineColor c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    /// <summary>
    /// Rounds, then clamps, so that out-of-range colours do not wrap in the cast: 0.5 gives 128,
    /// 1.2 gives 255 and -0.1 gives 0.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);

    // The same rectangles the game's renderer works out for a quad, fill cuts included.
    private bool TakeQuad(in DrawCommand c, int screenHeight, out Item item)
    {
        item = default;
        var tint = ToRay(c.Color);
        // FillAmount counts only when there is a fill method; without one the quad is whole
        // whatever the amount says.
        var amount = c.Fill == FillMethod.None ? 1f : Math.Clamp(c.FillAmount, 0f, 1f);
        // A quad that would show nothing is neither stored nor counted. Alpha is tested after
        // rounding to a byte, so 0.001 counts as invisible.
        if (tint.A == 0 || c.W <= 0f || c.H <= 0f || amount <= 0f)
        {
            return false;
        }

        var cut = QuadCut.Of(c, amount, screenHeight);
        var dest = cut.Dest;
        var origin = cut.Origin;

        if (c.Sprite is null)
        {
            // A quad without a sprite becomes a plain rectangle. The rotation changes sign because
            // the y axis was flipped.
            item = new Item { Kind = ItemKind.RotatedRectangle, Dest = dest, Origin = origin, Rotation = -c.Rotation, Tint = tint };
            return true;
        }

        var t = TextureFor(c.Sprite);
        var source = cut.Source(t, c.FlipX);
        item = new Item { Kind = ItemKind.Texture, Texture = t, Source = source, Dest = dest, Origin = origin, Rotation = -c.Rotation, Tint = tint };
        return true;
    }

    /// <summary>
    /// Adds one item per line that is not empty and returns how many. Empty text, a font size of
    /// zero or less, or a transparent tint adds nothing.
    /// </summary>
    private int TakeText(in DrawCommand c, int screenHeight)
    {
        if (string.IsNullOrEmpty(c.Text) || c.FontSize <= 0f)
        {
            return 0;
        }

        var tint = ToRay(c.Color);
        if (tint.A == 0)
        {
            return 0;
        }

        var spacing = c.FontSize / 10f;
        var box = new Vector2(c.W, c.H);
        // The centre of the text box, shared by all its lines, so that a rotated label turns as
        // one block.
        var position = new Vector2(c.X, screenHeight - c.Y);
        var lines = c.Text.Split('\n');
        var taken = 0;
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].TrimEnd('\r');
            if (line.Length == 0)
            {
                continue;
            }

            // Measured with the same font size and spacing that Draw passes on, or the alignment
            // would not fit the drawn text.
            var size = Raylib.MeasureTextEx(_font, line, c.FontSize, spacing);
            var offset = TextLayout.LineOffset(box, c.Align, size, i, lines.Length, c.FontSize);
            // Raylib puts the text at Position minus Origin, which here is the box's top left
            // corner plus the offset. A 200x40 box with offset (10, 5) has origin (90, 15), so the
            // line starts 90 left of the centre and 15 above it.
            _items.Add(new Item
            {
                Kind = ItemKind.Text,
                Text = line,
                Position = position,
                Origin = (box * 0.5f) - offset,
                Rotation = -c.Rotation,
                FontSize = c.FontSize,
                Spacing = spacing,
                Tint = tint,
            });
            taken++;
        }

        return taken;
    }

    private Texture2D TextureFor(Sprite sprite) => _textures.For(sprite);

    private enum ItemKind
    {
        Texture,
        RotatedRectangle,
        Rectangle,
        Text,
    }

    /// <summary>
    /// One struct serves all the kinds. Only the fields its Kind needs are set and the rest keep
    /// their defaults, so Draw must read them by Kind; Text is set only for text items.
    /// </summary>
    private struct Item
    {
        public ItemKind Kind;
        public Texture2D Texture;
        public Rectangle Source;
        public Rectangle Dest;
        public Vector2 Origin;
        public Vector2 Position;
        public float Rotation;
        public RayColor Tint;
        public string? Text;
        public float FontSize;
        public float Spacing;
    }
}
