namespace Contrail.Engine.Input;

/// <summary>The screen the game draws to, in pixels; the host updates it when the window changes.</summary>
public sealed class ScreenInfo
{
    public int Width { get; private set; } = 540;

    public int Height { get; private set; } = 960;

    public float Dpi { get; set; } = 96f;

    /// <summary>Width divided by height.</summary>
    public float Aspect => Height <= 0 ? 1f : (float)Width / Height;

    /// <summary>Counts changes of size, so layouts can tell when to recompute.</summary>
    public int Version { get; private set; }

    public void SetSize(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (width == Width && height == Height)
        {
            return;
        }

        Width = width;
        Height = height;
        Version++;
    }
}
