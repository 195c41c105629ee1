using System.Numerics;
using Contrail.Engine.Rendering;

namespace Contrail.Content.Screens;

/// <summary>
/// The interface pictures, drawn in code: sketched panels and buttons (paper with a pencil outline
/// and a hatched shadow) and a few icons. Pictures are made once per size and shared.
/// </summary>
public static class UiArt
{
    /// <summary>Canvas units per picture pixel: pictures are drawn at a quarter of their layout size.</summary>
    public const int UNITS_PER_PIXEL = 4;

    private const int ICON_PIXELS = 32;

    private static readonly Dictionary<string, Sprite> Cache = [];

    public static Sprite Panel(Vector2 size) =>
        Cached($"panel:{(int)size.X}x{(int)size.Y}", () => SketchedBox(size, Palette.Paper, 10f));

    public static Sprite Button(Vector2 size, Color fill) =>
        Cached($"button:{(int)size.X}x{(int)size.Y}:{fill}", () => SketchedBox(size, fill, 8f));

    public static Sprite PauseIcon() => Drawn("pause", ICON_PIXELS, ICON_PIXELS, () =>
    {
        var r = new SketchRaster(ICON_PIXELS, ICON_PIXELS);
        r.Line(new Vector2(11, 7), new Vector2(11, 25), 5f, Palette.Pencil);
        r.Line(new Vector2(21, 7), new Vector2(21, 25), 5f, Palette.Pencil);
        return r.ToPixels();
    });

    public static Sprite SoundOnIcon() => Drawn("sound-on", ICON_PIXELS, ICON_PIXELS, () =>
    {
        // The waves are drawn as whole circles and kept only to the right of the speaker.
        var waves = new SketchRaster(ICON_PIXELS, ICON_PIXELS);
        waves.StrokeCircle(new Vector2(14, 16), 8f, 2f, Palette.Pencil);
        waves.StrokeCircle(new Vector2(14, 16), 13f, 2f, Palette.Pencil);
        return Merge(Speaker(), waves);
    });

    public static Sprite SoundOffIcon() => Drawn("sound-off", ICON_PIXELS, ICON_PIXELS, () =>
    {
        var r = Speaker();
        r.Line(new Vector2(20, 10), new Vector2(29, 22), 2.5f, Palette.Marker);
        r.Line(new Vector2(29, 10), new Vector2(20, 22), 2.5f, Palette.Marker);
        return r.ToPixels();
    });

    /// <summary>A plain tile for anything without a picture of its own.</summary>
    public static Sprite Plain() => Drawn("plain", 4, 4, () =>
    {
        var r = new SketchRaster(4, 4);
        r.FillRoundedRect(new Vector2(2, 2), new Vector2(2, 2), 0f, Color.White);
        return r.ToPixels();
    });

    private static SketchRaster Speaker()
    {
        var r = new SketchRaster(ICON_PIXELS, ICON_PIXELS);
        Vector2[] cone = [new(4, 12), new(9, 12), new(16, 5), new(16, 27), new(9, 20), new(4, 20)];
        r.FillPolygon([new Vector2(4, 12), new Vector2(9, 12), new Vector2(9, 20), new Vector2(4, 20)], Palette.Pencil);
        r.FillPolygon([new Vector2(9, 12), new Vector2(16, 5), new Vector2(16, 27), new Vector2(9, 20)], Palette.Pencil);
        r.StrokePolygon(cone, 1f, Palette.Pencil);
        return r;
    }

    // The speaker, with the wave picture's right-hand part laid over it.
    private static byte[] Merge(SketchRaster speaker, SketchRaster waves)
    {
        var a = speaker.ToPixels();
        var b = waves.ToPixels();
        var width = speaker.Width;
        var merged = new byte[a.Length];
        for (var i = 0; i < a.Length; i += 4)
        {
            var x = (i / 4) % width;
            var useWaves = x >= 18 && b[i + 3] > a[i + 3];
            Array.Copy(useWaves ? b : a, i, merged, i, 4);
        }

        return merged;
    }

    /// <summary>The picture size of a sketched box <paramref name="size"/> canvas units large.</summary>
    private static (int Width, int Height) BoxPixels(Vector2 size) =>
        (Math.Max(8, (int)(size.X / UNITS_PER_PIXEL)), Math.Max(8, (int)(size.Y / UNITS_PER_PIXEL)));

    private static SketchRaster SketchedBoxRaster(Vector2 size, Color fill, float cornerUnits)
    {
        var (w, h) = BoxPixels(size);
        var r = new SketchRaster(w, h);
        var radius = MathF.Min(cornerUnits, MathF.Min(w, h) * 0.45f);
        var center = new Vector2(w * 0.5f, h * 0.5f);
        var half = new Vector2((w * 0.5f) - 3f, (h * 0.5f) - 3f);

        // A hatched shadow offset down and right, then the paper, then two slightly different
        // pencil strokes, as a quick hand sketch would have them.
        r.FillRoundedRect(center + new Vector2(1.5f, 2f), half, radius, Palette.Pencil.WithAlpha(0.22f));
        r.FillRoundedRect(center, half, radius, fill, 0.06f, w * 31 + h);
        r.StrokeRoundedRect(center, half, radius, 1.6f, Palette.Pencil);
        r.StrokeRoundedRect(center + new Vector2(0.6f, -0.4f), half - new Vector2(0.8f, 0.3f), radius, 0.8f, Palette.SoftPencil);
        return r;
    }

    /// <summary>
    /// A box of known size whose pixels are painted on a worker from the moment it is asked for:
    /// the screens are built without waiting for their pictures, and the first frame finds the
    /// ones it shows painted, or nearly.
    /// </summary>
    private static Sprite SketchedBox(Vector2 size, Color fill, float cornerUnits)
    {
        var (w, h) = BoxPixels(size);
        var sprite = new Sprite($"box-{(int)size.X}x{(int)size.Y}", w, h, () => SketchedBoxRaster(size, fill, cornerUnits).ToPixels());
        sprite.PrepareInBackground();
        return sprite;
    }

    /// <summary>An icon of known size, named after its key, painted on a worker from the moment it is first asked for.</summary>
    private static Sprite Drawn(string key, int width, int height, Func<byte[]> paint) =>
        Cached(key, () =>
        {
            var sprite = new Sprite(key, width, height, paint);
            sprite.PrepareInBackground();
            return sprite;
        });

    private static Sprite Cached(string key, Func<Sprite> make)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(key, out var sprite))
            {
                sprite = make();
                Cache[key] = sprite;
            }

            return sprite;
        }
    }
}
