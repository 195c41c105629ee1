using System.Numerics;
using Contrail.Engine.Rendering;

namespace Contrail.Content.Art;

/// <summary>
/// Every picture of the game, drawn in code in one look: coloured pencil on pale sky-blue paper.
/// Shapes get a soft fill, a little hatching and a wobbly double outline. Pictures that point
/// somewhere point up (row 0), which is forward once they lie on the ground. Each picture is drawn
/// once and shared.
/// </summary>
public static class ProceduralArt
{
    /// <summary>The paper: the main camera's background.</summary>
    public static readonly Color Paper = new(0.86f, 0.92f, 0.95f);

    /// <summary>The graphite of outlines and trails.</summary>
    public static readonly Color Pencil = new(0.22f, 0.23f, 0.27f, 0.95f);

    public const int CLOUD_VARIANTS = 4;

    private static readonly Dictionary<string, Sprite> Cache = [];

    /// <summary>The working surfaces the planes drawn on this thread share while <see cref="PreparePlanes"/> draws them all.</summary>
    [ThreadStatic]
    private static HatchLayers? _planeLayers;

    /// <summary>The shop's planes, the default one first.</summary>
    public static IReadOnlyList<PlaneDesign> PlaneDesigns { get; } =
    [
        new("Paper Dart", PlaneShape.PaperDart, new Color(0.97f, 0.95f, 0.9f), new Color(0.55f, 0.6f, 0.7f), 2f, 180f, 0),
        new("Red Baron", PlaneShape.Biplane, new Color(0.84f, 0.22f, 0.18f), new Color(0.98f, 0.93f, 0.85f), 1.8f, 220f, 10),
        new("Blue Swift", PlaneShape.SweptJet, new Color(0.24f, 0.48f, 0.86f), new Color(0.75f, 0.9f, 1f), 2.6f, 170f, 25),
        new("Green Glider", PlaneShape.Glider, new Color(0.33f, 0.68f, 0.36f), new Color(0.95f, 0.95f, 0.75f), 1.7f, 240f, 40),
        new("Golden Delta", PlaneShape.Delta, new Color(0.95f, 0.74f, 0.2f), new Color(0.6f, 0.35f, 0.1f), 3f, 160f, 60),
        new("Night Wing", PlaneShape.FlyingWing, new Color(0.46f, 0.32f, 0.7f), new Color(0.85f, 0.8f, 1f), 2.8f, 200f, 90),
    ];

    /// <summary>The picture of the shop plane at <paramref name="index"/> (wrapping round the list).</summary>
    public static Sprite Plane(int index)
    {
        var count = PlaneDesigns.Count;
        return Plane(PlaneDesigns[((index % count) + count) % count]);
    }

    /// <summary>
    /// The picture of <paramref name="design"/>. It is drawn when first shown (or by
    /// <see cref="PreparePlanes"/>): the menu shows one plane, the shop all of them, and drawing
    /// every plane before the menu would hold the first frame back.
    /// </summary>
    public static Sprite Plane(PlaneDesign design) =>
        Cached("plane:" + design.Name, () => new Sprite(PlaneSpriteName(design), PLANE_PIXELS, PLANE_PIXELS, () => DrawPlane(design), PLANE_PIXELS_PER_UNIT));

    /// <summary>Draws every shop plane not drawn yet; meant for a worker thread once the menu is on screen.</summary>
    public static void PreparePlanes()
    {
        // Drawn in turn on this thread, the planes share one set of working surfaces.
        _planeLayers = new HatchLayers(PLANE_PIXELS, PLANE_PIXELS);
        try
        {
            foreach (var design in PlaneDesigns)
            {
                Plane(design).Prepare();
            }
        }
        finally
        {
            _planeLayers = null;
        }
    }

    /// <summary>A red missile with a white stripe, fins and a small flame, nose up.</summary>
    public static Sprite Missile() => Drawn("missile", "missile", MISSILE_WIDTH, MISSILE_HEIGHT, 80f, DrawMissile);

    /// <summary>A golden coin with a diamond on it: the point item and the special-point icon.</summary>
    public static Sprite Coin() => Drawn("coin", "coin", COIN_PIXELS, COIN_PIXELS, 90f, DrawCoin);

    /// <summary>A blue badge with a white shield: the invulnerability bonus.</summary>
    public static Sprite ShieldBonus() => Drawn("shield-bonus", "shield bonus", SHIELD_BONUS_PIXELS, SHIELD_BONUS_PIXELS, 80f, DrawShieldBonus);

    /// <summary>The translucent ring drawn round an invulnerable plane.</summary>
    public static Sprite ShieldCircle() => Drawn("shield-circle", "shield circle", SHIELD_CIRCLE_PIXELS, SHIELD_CIRCLE_PIXELS, 80f, DrawShieldCircle);

    /// <summary>An orange puff with grey smoke at its edge.</summary>
    public static Sprite ExplosionPuff() => Drawn("explosion", "explosion", EXPLOSION_PIXELS, EXPLOSION_PIXELS, 80f, DrawExplosion);

    /// <summary>One pencil stroke of a trail, along its length (up).</summary>
    public static Sprite TrailStroke() => Drawn("trail", "trail", TRAIL_WIDTH, TRAIL_HEIGHT, 64f, DrawTrailStroke);

    /// <summary>One of <see cref="CLOUD_VARIANTS"/> off-white clouds with soft edges and a faint pencil contour.</summary>
    public static Sprite Cloud(int variant)
    {
        var v = ((variant % CLOUD_VARIANTS) + CLOUD_VARIANTS) % CLOUD_VARIANTS;
        return Drawn("cloud:" + v, "cloud " + v, CLOUD_WIDTH, CLOUD_HEIGHT, 56f, () => DrawCloud(v));
    }

    /// <summary>The joystick's base: a pencil ring on a faint disc, 4 units across.</summary>
    public static Sprite JoystickBase() => Drawn("joystick-base", "joystick base", JOYSTICK_BASE_PIXELS, JOYSTICK_BASE_PIXELS, 32f, DrawJoystickBase);

    /// <summary>The joystick's knob: a red button.</summary>
    public static Sprite JoystickKnob() => Drawn("joystick-knob", "joystick knob", JOYSTICK_KNOB_PIXELS, JOYSTICK_KNOB_PIXELS, 32f, DrawJoystickKnob);

    /// <summary>An edge indicator: an arrow (up) over a disc of the item's colour.</summary>
    public static Sprite MissileIndicator() => Drawn("indicator:missile", "indicator", INDICATOR_PIXELS, INDICATOR_PIXELS, 48f, () => DrawIndicator(new Color(0.86f, 0.18f, 0.15f)));

    public static Sprite PointIndicator() => Drawn("indicator:point", "indicator", INDICATOR_PIXELS, INDICATOR_PIXELS, 48f, () => DrawIndicator(new Color(0.96f, 0.75f, 0.18f)));

    public static Sprite BonusIndicator() => Drawn("indicator:bonus", "indicator", INDICATOR_PIXELS, INDICATOR_PIXELS, 48f, () => DrawIndicator(new Color(0.25f, 0.55f, 0.95f)));

    /// <summary>
    /// A picture of known size, made once and shared, whose pixels are drawn on a worker from the
    /// moment it is first asked for: the scene is built without waiting for its pictures, and the
    /// first frame finds the ones it shows drawn, or nearly.
    /// </summary>
    private static Sprite Drawn(string key, string name, int width, int height, float pixelsPerUnit, Func<byte[]> draw) =>
        Cached(key, () =>
        {
            var sprite = new Sprite(name, width, height, draw, pixelsPerUnit);
            sprite.PrepareInBackground();
            return sprite;
        });

    private static Sprite Cached(string key, Func<Sprite> draw)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(key, out var sprite))
            {
                sprite = draw();
                Cache[key] = sprite;
            }

            return sprite;
        }
    }

    private static Color Darker(Color c, float f) => new(c.R * f, c.G * f, c.B * f, 1f);

    private static Color Outline(Color body) => Darker(body, 0.4f) with { A = 0.95f };

    /// <summary>Unit coordinates (x right, y down, both -1..1) to pixels of a square canvas.</summary>
    private static Vector2[] ToPixels(IEnumerable<Vector2> unit, int size) =>
        unit.Select(p => new Vector2((p.X + 1f) * 0.5f * size, (p.Y + 1f) * 0.5f * size)).ToArray();

    /// <summary>A symmetric outline from its right half (nose to tail on the centre line).</summary>
    private static Vector2[] Mirrored(params Vector2[] rightHalf)
    {
        var all = new List<Vector2>(rightHalf);
        for (var i = rightHalf.Length - 2; i >= 1; i--)
        {
            all.Add(new Vector2(-rightHalf[i].X, rightHalf[i].Y));
        }

        return [.. all];
    }

    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// Diagonal pencil hatching inside a polygon, drawn on <paramref name="layers"/> (cleared
    /// first) and laid over <paramref name="r"/>: one pair of layers serves every part of a picture.
    /// </summary>
    private static void Hatch(Raster r, IReadOnlyList<Vector2> polygon, Color color, int spacing, HatchLayers layers)
    {
        var (hatch, mask) = layers.Cleared();
        for (var k = -r.Height; k < r.Width; k += spacing)
        {
            hatch.Stroke([V(k, r.Height), V(k + r.Height, 0)], 1.1f, color);
        }

        mask.FillPolygon(polygon, Color.White);
        hatch.MaskAlpha((x, y) => mask.AlphaAt(x, y));
        Composite(r, hatch, layers.Pixels);
    }

    private static void Composite(Raster target, Raster layer) => Composite(target, layer, new byte[layer.Width * layer.Height * 4]);

    /// <summary>Lays <paramref name="layer"/>, as the bytes a sprite would hold (written into <paramref name="px"/>), over <paramref name="target"/>.</summary>
    private static void Composite(Raster target, Raster layer, byte[] px)
    {
        layer.WritePixels(px);
        for (var y = 0; y < layer.Height; y++)
        {
            for (var x = 0; x < layer.Width; x++)
            {
                var i = ((y * layer.Width) + x) * 4;
                if (px[i + 3] > 0)
                {
                    target.Blend(x, y, Color.FromBytes(px[i], px[i + 1], px[i + 2], px[i + 3]), 1f);
                }
            }
        }
    }

    /// <summary>
    /// The working surfaces of a hatched picture: the canvas, and for <see cref="Hatch"/> the
    /// strokes, the part's shape and the strokes as bytes. A plane's parts each need them in turn,
    /// and the planes drawn one after another too; made once, they are not a few large arrays of
    /// garbage a part.
    /// </summary>
    private sealed class HatchLayers(int width, int height)
    {
        private readonly Raster _canvas = new(width, height);

        private readonly Raster _hatch = new(width, height);

        private readonly Raster _mask = new(width, height);

        public byte[] Pixels { get; } = new byte[width * height * 4];

        /// <summary>The canvas, transparent again.</summary>
        public Raster ClearedCanvas()
        {
            _canvas.Clear();
            return _canvas;
        }

        public (Raster Hatch, Raster Mask) Cleared()
        {
            _hatch.Clear();
            _mask.Clear();
            return (_hatch, _mask);
        }
    }

    private const int PLANE_PIXELS = 96;

    private const float PLANE_PIXELS_PER_UNIT = 80f;

    private static string PlaneSpriteName(PlaneDesign design) => "plane " + design.Name;

    private static byte[] DrawPlane(PlaneDesign design)
    {
        const int size = PLANE_PIXELS;
        var layers = _planeLayers ?? new HatchLayers(size, size);
        var r = layers.ClearedCanvas();
        var seed = design.Name.Length * 7919;
        var outline = Outline(design.Body);
        var shading = Darker(design.Body, 0.6f) with { A = 0.35f };

        void Part(Vector2[] unit)
        {
            var px = ToPixels(unit, size);
            r.FillPolygon(px, design.Body);
            Hatch(r, px, shading, 7, layers);
            r.PencilStroke(px, 2.2f, outline, closed: true, seed++);
        }

        void Canopy(float y)
        {
            var c = ToPixels([V(0f, y)], size)[0];
            r.FillCircle(c, size * 0.05f, new Color(0.72f, 0.88f, 0.98f));
            r.StrokeCircle(c, size * 0.05f, 1.4f, outline);
        }

        switch (design.Shape)
        {
            case PlaneShape.PaperDart:
                Part(Mirrored(V(0f, -0.95f), V(0.8f, 0.74f), V(0.13f, 0.52f), V(0f, 0.86f)));
                r.PencilStroke(ToPixels([V(0f, -0.9f), V(0f, 0.82f)], size), 1.6f, outline, closed: false, seed++);
                r.PencilStroke(ToPixels([V(0.02f, -0.8f), V(0.36f, 0.6f)], size), 1.1f, design.Accent, closed: false, seed++);
                r.PencilStroke(ToPixels([V(-0.02f, -0.8f), V(-0.36f, 0.6f)], size), 1.1f, design.Accent, closed: false, seed++);
                break;
            case PlaneShape.Biplane:
                Part(Mirrored(V(0f, -0.46f), V(0.88f, -0.46f), V(0.93f, -0.4f), V(0.93f, -0.16f), V(0.88f, -0.1f), V(0f, -0.1f)));
                Part(Mirrored(V(0f, 0.6f), V(0.4f, 0.62f), V(0.4f, 0.8f), V(0f, 0.8f)));
                Part(Mirrored(V(0f, -0.9f), V(0.14f, -0.8f), V(0.16f, 0.3f), V(0.08f, 0.86f), V(0f, 0.86f)));
                foreach (var side in new[] { -1f, 1f })
                {
                    var c = ToPixels([V(side * 0.6f, -0.28f)], size)[0];
                    r.FillCircle(c, size * 0.06f, design.Accent);
                    r.FillCircle(c, size * 0.025f, Darker(design.Body, 0.8f));
                }

                r.PencilStroke(ToPixels([V(-0.28f, -0.94f), V(0.28f, -0.94f)], size), 2f, new Color(0.35f, 0.33f, 0.3f), closed: false, seed++);
                Canopy(-0.35f);
                break;
            case PlaneShape.SweptJet:
                Part(Mirrored(V(0f, -0.95f), V(0.1f, -0.62f), V(0.13f, -0.18f), V(0.86f, 0.36f), V(0.86f, 0.5f), V(0.14f, 0.3f), V(0.12f, 0.62f), V(0.4f, 0.84f), V(0.4f, 0.94f), V(0f, 0.86f)));
                r.PencilStroke(ToPixels([V(-0.7f, 0.36f), V(-0.15f, -0.02f)], size), 1.6f, design.Accent, closed: false, seed++);
                r.PencilStroke(ToPixels([V(0.7f, 0.36f), V(0.15f, -0.02f)], size), 1.6f, design.Accent, closed: false, seed++);
                Canopy(-0.5f);
                break;
            case PlaneShape.Glider:
                Part(Mirrored(V(0f, 0.64f), V(0.34f, 0.68f), V(0.34f, 0.82f), V(0f, 0.84f)));
                Part(Mirrored(V(0f, -0.3f), V(0.97f, -0.26f), V(0.98f, -0.12f), V(0f, -0.08f)));
                Part(Mirrored(V(0f, -0.9f), V(0.07f, -0.76f), V(0.08f, -0.3f), V(0.05f, 0.86f), V(0f, 0.88f)));
                r.PencilStroke(ToPixels([V(-0.9f, -0.19f), V(0.9f, -0.19f)], size), 1.2f, design.Accent, closed: false, seed++);
                Canopy(-0.55f);
                break;
            case PlaneShape.Delta:
                Part(Mirrored(V(0f, -0.88f), V(0.1f, -0.55f), V(0.84f, 0.7f), V(0.82f, 0.8f), V(0.2f, 0.72f), V(0.1f, 0.9f), V(0f, 0.9f)));
                r.PencilStroke(ToPixels([V(0f, -0.7f), V(0f, 0.8f)], size), 2f, design.Accent, closed: false, seed++);
                Canopy(-0.45f);
                break;
            case PlaneShape.FlyingWing:
                Part(Mirrored(V(0f, -0.75f), V(0.96f, 0.42f), V(0.93f, 0.56f), V(0.62f, 0.5f), V(0.4f, 0.62f), V(0.2f, 0.48f), V(0f, 0.6f)));
                r.PencilStroke(ToPixels([V(-0.8f, 0.4f), V(0f, -0.55f), V(0.8f, 0.4f)], size), 1.4f, design.Accent, closed: false, seed++);
                Canopy(-0.35f);
                break;
        }

        return r.ToPixels();
    }

    private const int MISSILE_WIDTH = 32;
    private const int MISSILE_HEIGHT = 80;

    private static byte[] DrawMissile()
    {
        const int w = MISSILE_WIDTH;
        const int h = MISSILE_HEIGHT;
        var r = new Raster(w, h);
        var red = new Color(0.86f, 0.16f, 0.13f);
        var outline = Outline(red);
        var flame = new[] { V(12, 66), V(20, 66), V(16, 79) };
        r.FillPolygon(flame, new Color(1f, 0.62f, 0.15f, 0.9f));
        r.FillPolygon([V(13.5f, 66), V(18.5f, 66), V(16, 74)], new Color(1f, 0.92f, 0.4f));
        foreach (var side in new[] { -1f, 1f })
        {
            var fin = new[] { V(16 + (side * 5), 52), V(16 + (side * 13), 70), V(16 + (side * 5), 66) };
            r.FillPolygon(fin, Darker(red, 0.75f));
            r.PencilStroke(fin, 1.5f, outline, closed: true, side > 0 ? 11 : 12);
        }

        var body = new[] { V(16, 2), V(21, 10), V(21, 66), V(11, 66), V(11, 10) };
        r.FillPolygon(body, red);
        r.FillPolygon([V(11, 28), V(21, 28), V(21, 36), V(11, 36)], new Color(0.98f, 0.97f, 0.95f));
        r.FillPolygon([V(16, 2), V(21, 10), V(11, 10)], Darker(red, 0.7f));
        r.PencilStroke(body, 1.6f, outline, closed: true, 13);
        return r.ToPixels();
    }

    private const int COIN_PIXELS = 64;

    private static byte[] DrawCoin()
    {
        const int size = COIN_PIXELS;
        var r = new Raster(size, size);
        var c = new Vector2(size / 2f, size / 2f);
        var gold = new Color(0.98f, 0.78f, 0.2f);
        var rim = new Color(0.78f, 0.52f, 0.08f);
        r.FillCircle(c, 28f, gold);
        r.StrokeCircle(c, 21f, 2f, rim with { A = 0.8f });
        var diamond = new[] { V(32, 16), V(44, 30), V(32, 48), V(20, 30) };
        r.FillPolygon(diamond, new Color(1f, 0.93f, 0.55f));
        r.PencilStroke(diamond, 1.5f, rim, closed: true, 21);
        r.PencilStroke([V(20, 30), V(44, 30)], 1.1f, rim with { A = 0.7f }, closed: false, 22);
        r.StrokeCircle(c, 28f, 2.4f, Outline(gold));
        r.Stroke([V(17, 22), V(22, 15)], 2.5f, new Color(1f, 1f, 1f, 0.8f));
        return r.ToPixels();
    }

    private const int SHIELD_BONUS_PIXELS = 72;

    private static byte[] DrawShieldBonus()
    {
        const int size = SHIELD_BONUS_PIXELS;
        var r = new Raster(size, size);
        var c = new Vector2(size / 2f, size / 2f);
        var blue = new Color(0.25f, 0.55f, 0.95f);
        r.FillCircle(c, 32f, blue);
        r.StrokeCircle(c, 26f, 1.5f, new Color(0.75f, 0.88f, 1f, 0.8f));
        var shield = new[] { V(36, 15), V(52, 21), V(50, 40), V(36, 57), V(22, 40), V(20, 21) };
        r.FillPolygon(shield, new Color(0.98f, 0.99f, 1f));
        r.PencilStroke(shield, 1.6f, Outline(blue), closed: true, 31);
        r.PencilStroke([V(36, 19), V(36, 52)], 1.2f, blue with { A = 0.7f }, closed: false, 32);
        r.StrokeCircle(c, 32f, 2.4f, Outline(blue));
        return r.ToPixels();
    }

    private const int SHIELD_CIRCLE_PIXELS = 160;

    private static byte[] DrawShieldCircle()
    {
        const int size = SHIELD_CIRCLE_PIXELS;
        var r = new Raster(size, size);
        var c = new Vector2(size / 2f, size / 2f);
        var blue = new Color(0.3f, 0.6f, 1f);
        r.FillCircle(c, 74f, blue with { A = 0.16f }, 4f);
        r.StrokeCircle(c, 74f, 4f, blue with { A = 0.75f });
        r.StrokeCircle(c + V(1.5f, -1f), 72f, 1.5f, blue with { A = 0.45f });
        return r.ToPixels();
    }

    private const int EXPLOSION_PIXELS = 128;

    private static byte[] DrawExplosion()
    {
        const int size = EXPLOSION_PIXELS;
        var r = new Raster(size, size);
        var random = new Random(41);
        var smoke = new Color(0.55f, 0.55f, 0.58f, 0.75f);
        for (var i = 0; i < 9; i++)
        {
            var angle = i * MathF.Tau / 9f;
            var c = new Vector2(64f + (MathF.Cos(angle) * 34f), 64f + (MathF.Sin(angle) * 34f));
            var radius = 16f + ((float)random.NextDouble() * 8f);
            r.FillCircle(c, radius, smoke, 3f);
            r.StrokeCircle(c, radius, 1.2f, Pencil with { A = 0.35f });
        }

        r.FillCircle(new Vector2(64f, 64f), 40f, new Color(1f, 0.55f, 0.12f), 2f);
        r.FillCircle(new Vector2(60f, 60f), 26f, new Color(1f, 0.82f, 0.25f), 3f);
        r.FillCircle(new Vector2(58f, 58f), 12f, new Color(1f, 0.97f, 0.8f), 3f);
        r.StrokeCircle(new Vector2(64f, 64f), 40f, 1.6f, new Color(0.6f, 0.25f, 0.05f, 0.7f));
        return r.ToPixels();
    }

    private const int TRAIL_WIDTH = 12;
    private const int TRAIL_HEIGHT = 64;

    private static byte[] DrawTrailStroke()
    {
        const int w = TRAIL_WIDTH;
        const int h = TRAIL_HEIGHT;
        var r = new Raster(w, h);
        var line = new[] { V(6.3f, 1), V(5.5f, 20), V(6.6f, 42), V(5.8f, 63) };
        r.Stroke(line, 3.6f, Pencil with { A = 0.7f });
        r.Stroke([V(7.2f, 6), V(6.4f, 58)], 1.4f, Pencil with { A = 0.4f });

        // Tapered ends, as a pencil lifts off the paper.
        r.MaskAlpha((_, y) => MathF.Min(1f, MathF.Min(y, h - 1 - y) / 8f));
        return r.ToPixels();
    }

    private const int CLOUD_WIDTH = 200;
    private const int CLOUD_HEIGHT = 128;

    private static byte[] DrawCloud(int variant)
    {
        const int w = CLOUD_WIDTH;
        const int h = CLOUD_HEIGHT;
        var random = new Random(1000 + variant);
        var puffs = new List<(Vector2 C, float R)>();
        var count = 5 + variant;
        for (var i = 0; i < count; i++)
        {
            var t = count == 1 ? 0.5f : i / (float)(count - 1);
            var x = 40f + (t * 120f) + (((float)random.NextDouble() - 0.5f) * 16f);
            var radius = 22f + ((1f - MathF.Abs(t - 0.5f) * 2f) * 18f) + ((float)random.NextDouble() * 8f);
            var y = 80f - (radius * 0.55f) + (((float)random.NextDouble() - 0.5f) * 10f);
            puffs.Add((new Vector2(x, y), radius));
        }

        var r = new Raster(w, h);
        var white = new Color(1f, 1f, 1f, 0.92f);
        foreach (var (c, radius) in puffs)
        {
            r.FillCircle(c, radius, white, 7f);
        }

        // A faint shade on the underside, then the contour where no other puff covers the edge.
        r.MaskAlpha((_, _) => 1f);
        var shade = new Raster(w, h);
        shade.FillCircle(new Vector2(w / 2f, 120f), 70f, new Color(0.78f, 0.84f, 0.9f, 0.35f), 30f);
        shade.MaskAlpha((x, y) => r.AlphaAt(x, y));
        Composite(r, shade);

        // Plain arrays, and each puff's ring looked at only within its box: a pixel outside it is
        // too far from the ring to be covered. The contour is the same; it is measured for every
        // pixel, against every puff, so this is most of the cloud's drawing.
        var centres = new Vector2[puffs.Count];
        var radii = new float[puffs.Count];
        for (var k = 0; k < puffs.Count; k++)
        {
            (centres[k], radii[k]) = puffs[k];
        }

        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                var best = 0f;
                for (var k = 0; k < centres.Length; k++)
                {
                    var c = centres[k];
                    var reach = MathF.Abs(radii[k] - 3f) + 2f;
                    if (MathF.Abs(p.X - c.X) > reach || MathF.Abs(p.Y - c.Y) > reach)
                    {
                        continue;
                    }

                    var d = MathF.Abs(Vector2.Distance(p, c) - (radii[k] - 3f));
                    var coverage = Math.Clamp(0.9f - d, 0f, 1f);
                    if (coverage <= 0f)
                    {
                        continue;
                    }

                    if (!HiddenByOtherPuff(centres, radii, p, c))
                    {
                        best = MathF.Max(best, coverage);
                    }
                }

                if (best > 0f)
                {
                    r.Blend(x, y, Pencil with { A = 0.22f }, best);
                }
            }
        }

        return r.ToPixels();
    }

    /// <summary>Whether <paramref name="p"/> lies well inside a puff other than the one centred on <paramref name="centre"/>; a plain loop, since it runs for every pixel of the contour.</summary>
    private static bool HiddenByOtherPuff(Vector2[] centres, float[] radii, Vector2 p, Vector2 centre)
    {
        for (var k = 0; k < centres.Length; k++)
        {
            if (centres[k] != centre && Vector2.Distance(p, centres[k]) < radii[k] - 4f)
            {
                return true;
            }
        }

        return false;
    }

    private const int JOYSTICK_BASE_PIXELS = 128;

    private static byte[] DrawJoystickBase()
    {
        const int size = JOYSTICK_BASE_PIXELS;
        var r = new Raster(size, size);
        var c = new Vector2(64f, 64f);
        r.FillCircle(c, 60f, new Color(1f, 1f, 1f, 0.28f), 3f);
        r.StrokeCircle(c, 60f, 3f, Pencil with { A = 0.7f });
        r.StrokeCircle(c + V(1f, 1.5f), 58.5f, 1.2f, Pencil with { A = 0.35f });
        r.StrokeCircle(c, 22f, 1.2f, Pencil with { A = 0.3f });
        return r.ToPixels();
    }

    private const int JOYSTICK_KNOB_PIXELS = 48;

    private static byte[] DrawJoystickKnob()
    {
        const int size = JOYSTICK_KNOB_PIXELS;
        var r = new Raster(size, size);
        var c = new Vector2(24f, 24f);
        var red = new Color(0.88f, 0.24f, 0.2f);
        r.FillCircle(c, 21f, red);
        r.FillCircle(c + V(-5f, -5f), 8f, new Color(1f, 0.6f, 0.55f, 0.8f), 4f);
        r.StrokeCircle(c, 21f, 2.4f, Outline(red));
        return r.ToPixels();
    }

    private const int INDICATOR_PIXELS = 48;

    private static byte[] DrawIndicator(Color color)
    {
        const int size = INDICATOR_PIXELS;
        var r = new Raster(size, size);
        var arrow = new[] { V(24, 2), V(36, 16), V(12, 16) };
        r.FillPolygon(arrow, color);
        r.PencilStroke(arrow, 1.6f, Outline(color), closed: true, 51);
        var c = new Vector2(24f, 31f);
        r.FillCircle(c, 13f, color);
        r.FillCircle(c, 5f, new Color(1f, 1f, 1f, 0.9f));
        r.StrokeCircle(c, 13f, 2f, Outline(color));
        return r.ToPixels();
    }
}
