namespace Contrail.Desktop.Configuration;

/// <summary>The section "Window" of the settings.</summary>
public sealed record WindowSettings
{
    public int Width { get; init; } = 450;

    public int Height { get; init; } = 800;

    /// <summary>Wait for the display's refresh; off, the frame rate follows the game's target.</summary>
    public bool VSync { get; init; }

    /// <summary>Stop stepping the game while the window is in the background.</summary>
    public bool PauseOnFocusLoss { get; init; } = true;
}
