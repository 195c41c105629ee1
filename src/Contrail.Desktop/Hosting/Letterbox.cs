namespace Contrail.Desktop.Hosting;

/// <summary>
/// The part of the window the game draws to. The game is laid out for a portrait screen; a window
/// wider than the widest aspect the game shows gets bars at both sides instead of a stretched picture.
/// Narrower windows use their whole area (the game's screen scaling widens its view for them).
/// </summary>
internal static class Letterbox
{
    /// <summary>Width divided by height beyond which bars appear.</summary>
    public const float WidestAspect = 9f / 16f;

    public static (int X, int Width) Fit(int windowWidth, int windowHeight)
    {
        if (windowHeight <= 0 || windowWidth <= 0)
        {
            return (0, Math.Max(1, windowWidth));
        }

        var widest = (int)MathF.Round(windowHeight * WidestAspect);
        if (windowWidth <= widest)
        {
            return (0, windowWidth);
        }

        return ((windowWidth - widest) / 2, widest);
    }
}
