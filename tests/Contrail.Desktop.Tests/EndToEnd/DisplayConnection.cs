using System.Runtime.InteropServices;

namespace Contrail.Desktop.Tests.EndToEnd;

/// <summary>
/// A connection to the X display held for as long as a session drives the window. Xvfb resets
/// itself whenever its last client goes, and refuses connections while it does: the program's
/// display probe connects and leaves just before Raylib connects, so on a display with no other
/// client the window could fail to open. Held open, the display is never without a client.
/// </summary>
internal sealed class DisplayConnection : IDisposable
{
    private const string X11Library = "libX11.so.6";

    private nint _display;

    private DisplayConnection(nint display)
    {
        _display = display;
    }

    public static DisplayConnection Open(string display)
    {
        var connection = XOpenDisplay(display);
        return connection == 0
            ? throw new InvalidOperationException($"The X display {display} cannot be reached.")
            : new DisplayConnection(connection);
    }

    public void Dispose()
    {
        if (_display != 0)
        {
            _ = XCloseDisplay(_display);
            _display = 0;
        }
    }

    [DllImport(X11Library, CharSet = CharSet.Ansi)]
    private static extern nint XOpenDisplay(string name);

    [DllImport(X11Library)]
    private static extern int XCloseDisplay(nint display);
}
