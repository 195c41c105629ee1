using System.Numerics;

namespace Contrail.Engine.Rendering;

/// <summary>
/// A picture: RGBA pixels (row 0 at the top) made by code, with the number of pixels that make
/// one world unit and the pivot the picture turns and sits on. A picture of known size can be
/// drawn later: its pixels are made on their first read (or by <see cref="Prepare"/>, from any
/// thread), so pictures nobody shows yet cost nothing at start; once its texture holds it, the
/// window lets go of such a picture's pixels (<see cref="ReleasePixels"/>).
/// </summary>
public sealed class Sprite
{
    private static int _nextId;

    private readonly Func<byte[]>? _draw;

    private Lazy<byte[]>? _drawing;

    private readonly byte[]? _pixels;

    public Sprite(string name, int width, int height, byte[] rgba, float pixelsPerUnit = 100f, Vector2? pivot = null)
        : this(name, width, height, pixelsPerUnit, pivot)
    {
        CheckPixels(name, width, height, rgba);
        _pixels = rgba;
    }

    /// <summary>A picture whose pixels <paramref name="draw"/> makes when they are first needed; it must answer <paramref name="width"/> x <paramref name="height"/> RGBA pixels.</summary>
    public Sprite(string name, int width, int height, Func<byte[]> draw, float pixelsPerUnit = 100f, Vector2? pivot = null)
        : this(name, width, height, pixelsPerUnit, pivot)
    {
        ArgumentNullException.ThrowIfNull(draw);
        _draw = draw;
        _drawing = NewDrawing();
    }

    private Sprite(string name, int width, int height, float pixelsPerUnit, Vector2? pivot)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentException($"Sprite '{name}' needs {width}x{height} RGBA pixels.", nameof(width));
        }

        Name = name;
        Width = width;
        Height = height;
        PixelsPerUnit = pixelsPerUnit;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        Id = Interlocked.Increment(ref _nextId);
    }

    public int Id { get; }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The pixels; a picture drawn later is drawn here, once, on its first read.</summary>
    public byte[] Pixels => _pixels ?? Volatile.Read(ref _drawing)!.Value;

    /// <summary>Whether the pixels exist already (always, for a picture made with its pixels).</summary>
    public bool IsDrawn => _pixels is not null || Volatile.Read(ref _drawing)!.IsValueCreated;

    public float PixelsPerUnit { get; }

    /// <summary>0..1 within the picture, (0, 0) at the bottom left.</summary>
    public Vector2 Pivot { get; }

    /// <summary>Size in world units at scale 1.</summary>
    public Vector2 WorldSize => new(Width / PixelsPerUnit, Height / PixelsPerUnit);

    /// <summary>Draws the pixels now if they are not drawn yet; safe from any thread, and a reader on another thread waits for the one drawing.</summary>
    public void Prepare() => _ = Pixels;

    /// <summary>
    /// Starts drawing the pixels on a worker thread and returns at once: a picture asked for while
    /// the scene is built is ready, or nearly, by the time the first frame reads it. A reader that
    /// comes first draws it itself (or waits for the worker already at it); a fault in the drawing
    /// is kept and thrown to every reader, as a drawing on first read would throw it.
    /// </summary>
    public void PrepareInBackground()
    {
        if (IsDrawn)
        {
            return;
        }

        ThreadPool.UnsafeQueueUserWorkItem(
            static sprite =>
            {
                try
                {
                    sprite.Prepare();
                }
                catch (Exception)
                {
                    // Kept by the lazy drawing: the reader that needs the pixels meets it.
                }
            },
            this,
            preferLocal: false);
    }

    /// <summary>
    /// Lets go of the pixels of a picture drawn by code, once whoever needed them keeps its own copy
    /// (a texture): a later read draws them again, the same. A picture made with its pixels, or one
    /// not drawn yet, is left as it is.
    /// </summary>
    public void ReleasePixels()
    {
        var drawing = Volatile.Read(ref _drawing);
        if (drawing is { IsValueCreated: true })
        {
            Interlocked.CompareExchange(ref _drawing, NewDrawing(), drawing);
        }
    }

    private Lazy<byte[]> NewDrawing() =>
        new(
            () =>
            {
                var rgba = _draw!();
                CheckPixels(Name, Width, Height, rgba);
                return rgba;
            },
            LazyThreadSafetyMode.ExecutionAndPublication);

    private static void CheckPixels(string name, int width, int height, byte[] rgba)
    {
        if (rgba is null || rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"Sprite '{name}' needs {width}x{height} RGBA pixels.", nameof(rgba));
        }
    }
}
