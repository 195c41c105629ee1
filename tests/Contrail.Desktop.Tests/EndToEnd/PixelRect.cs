using System.Numerics;

namespace Contrail.Desktop.Tests.EndToEnd;

/// <summary>A rectangle of window pixels, from the top left, as a screenshot shows it.</summary>
internal readonly record struct PixelRect(int Left, int Top, int Width, int Height)
{
    public int Right => Left + Width;

    public int Bottom => Top + Height;

    public int CenterX => Left + (Width / 2);

    public int CenterY => Top + (Height / 2);

    /// <summary>
    /// Where the screens put an element: <paramref name="anchor"/> (0..1 of the screen, y up),
    /// <paramref name="position"/> and <paramref name="size"/> in units of the 1080 x 1920 design,
    /// which the screens scale to the window's height.
    /// </summary>
    public static PixelRect FromDesign(int windowWidth, int windowHeight, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var scale = windowHeight / 1920f;
        var centerX = (anchor.X * windowWidth) + (position.X * scale);
        var centerYUp = (anchor.Y * windowHeight) + (position.Y * scale);
        return Around(centerX, windowHeight - centerYUp, size.X * scale, size.Y * scale);
    }

    /// <summary>A part of the screen given in fractions of its size, y up, as anchors give it.</summary>
    public static PixelRect FromFractions(int windowWidth, int windowHeight, Vector2 min, Vector2 max) =>
        FromCorners(min.X * windowWidth, windowHeight * (1f - max.Y), max.X * windowWidth, windowHeight * (1f - min.Y));

    public static PixelRect Around(float centerX, float centerY, float width, float height) =>
        FromCorners(centerX - (width / 2f), centerY - (height / 2f), centerX + (width / 2f), centerY + (height / 2f));

    /// <summary>The same centre, each side scaled by <paramref name="factor"/>.</summary>
    public PixelRect Scaled(float factor) => Around(Left + (Width / 2f), Top + (Height / 2f), Width * factor, Height * factor);

    /// <summary>A part of this rectangle in fractions of its size, from its top left.</summary>
    public PixelRect Part(float left, float top, float right, float bottom) =>
        FromCorners(Left + (Width * left), Top + (Height * top), Left + (Width * right), Top + (Height * bottom));

    public override string ToString() => $"({Left},{Top})-({Right},{Bottom})";

    private static PixelRect FromCorners(float left, float top, float right, float bottom)
    {
        var l = (int)MathF.Round(left);
        var t = (int)MathF.Round(top);
        return new PixelRect(l, t, Math.Max(1, (int)MathF.Round(right) - l), Math.Max(1, (int)MathF.Round(bottom) - t));
    }
}
