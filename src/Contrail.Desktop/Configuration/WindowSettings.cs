using Contrail.Desktop.Hosting;
using Contrail.Platform.Local.Configuration;

namespace Contrail.Desktop.Configuration;

/// <summary>The section "Window" of the settings.</summary>
public sealed record WindowSettings
{
    private const string WindowSize = "The setting \"{0}\" must be between {1} and {2} pixels (got {3}).";

    [SettingRange(HostOptions.MinimumWindowSize, HostOptions.MaximumWindowSize, ErrorMessage = WindowSize)]
    public int Width { get; set; } = 450;

    [SettingRange(HostOptions.MinimumWindowSize, HostOptions.MaximumWindowSize, ErrorMessage = WindowSize)]
    public int Height { get; set; } = 800;

    /// <summary>Wait for the display's refresh; off, the frame rate follows the game's target.</summary>
    public bool VSync { get; set; }

    /// <summary>Stop stepping the game while the window is in the background.</summary>
    public bool PauseOnFocusLoss { get; set; } = true;
}
