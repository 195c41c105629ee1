using Contrail.Desktop.Configuration;
using Raylib_cs;

namespace Contrail.Desktop.Hosting;

/// <summary>
/// The game's window, opened hidden before the command line and the settings are known: creating it
/// (the display connection and the OpenGL context) takes about a tenth of a second, which a worker
/// spends on them, the log, the world and the scene meanwhile. It opens at the built-in size, takes
/// the settings' size and pacing once they are known, and is shown only when the first frame can be
/// drawn; a start that fails or asks for no window before that never shows it.
/// </summary>
internal sealed class EarlyWindow : IDisposable
{
    private bool _open;

    private EarlyWindow(string? whyNotOpen, bool open)
    {
        WhyNotOpen = whyNotOpen;
        _open = open;
    }

    /// <summary>Null when the window is open; else why there is none (no display, or Raylib could not make one).</summary>
    public string? WhyNotOpen { get; }

    /// <summary>Opens the hidden window, at the built-in size, on this thread, which must be the one that runs the frames.</summary>
    public static EarlyWindow Open()
    {
        // Held until the window has its own connection (see DisplayProbe).
        using var probe = DisplayProbe.Open();
        if (probe.Problem is { } why)
        {
            return new EarlyWindow(why, open: false);
        }

        var defaults = new WindowSettings();

        // Raylib's own chatter stays off the console; its warnings and errors still show.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow);
        Raylib.InitWindow(defaults.Width, defaults.Height, WindowLoop.WindowTitle);
        return Raylib.IsWindowReady()
            ? new EarlyWindow(null, open: true)
            : new EarlyWindow("The window could not be opened; see Raylib's warnings above. Run with --headless where there is no display.", open: false);
    }

    /// <summary>Gives the window the size and the pacing of <paramref name="settings"/>; it stays hidden.</summary>
    public void Apply(WindowSettings settings)
    {
        if (Raylib.GetScreenWidth() != settings.Width || Raylib.GetScreenHeight() != settings.Height)
        {
            Raylib.SetWindowSize(settings.Width, settings.Height);

            // Centred on its monitor, as a window opened at that size would be.
            var monitor = Raylib.GetCurrentMonitor();
            Raylib.SetWindowPosition(
                Math.Max(0, (Raylib.GetMonitorWidth(monitor) - settings.Width) / 2),
                Math.Max(0, (Raylib.GetMonitorHeight(monitor) - settings.Height) / 2));
        }

        if (settings.VSync)
        {
            Raylib.SetWindowState(ConfigFlags.VSyncHint);
        }
    }

    public void Show() => Raylib.ClearWindowState(ConfigFlags.HiddenWindow);

    public void Dispose()
    {
        if (_open)
        {
            _open = false;
            Raylib.CloseWindow();
        }
    }
}
