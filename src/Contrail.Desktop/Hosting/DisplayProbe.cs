using System.Runtime.InteropServices;

namespace Contrail.Desktop.Hosting;

/// <summary>
/// Asks the X server whether a window can be opened, before Raylib tries. Raylib's window set-up
/// crashes the process outright when it cannot reach a display, which would make a missing
/// display a silent death; this probe turns it into a clear message instead.
/// <para>
/// The probe's connection is held (<see cref="Open"/>) until the window has its own: an X server
/// whose last client leaves resets itself (Xvfb, an Xorg with no desktop on it), and a window that
/// connected just after the probe left would wait for that reset first, about 20 ms.
/// </para>
/// </summary>
internal sealed unsafe class DisplayProbe : IDisposable
{
    private const string X11Library = "libX11.so.6";

    private nint _library;
    private nint _connection;
    private delegate* unmanaged<nint, int> _close;

    private DisplayProbe(string? problem) => Problem = problem;

    /// <summary>Null when a window can be opened (or the platform needs no probe); else why not.</summary>
    public string? Problem { get; }

    /// <summary>Null when a window can be opened (or the platform needs no probe); else why not. Connects and leaves at once.</summary>
    public static string? WhyNoDisplay()
    {
        using var probe = Open();
        return probe.Problem;
    }

    /// <summary>Connects to the display, and stays connected until disposed.</summary>
    public static DisplayProbe Open()
    {
        // Raylib's Linux build opens its windows through X11 (Wayland sessions run it under XWayland).
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return new DisplayProbe(null);
        }

        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return new DisplayProbe("No display: the DISPLAY environment variable is not set. Run with --headless, or under a display (for example with xvfb-run).");
        }

        if (!NativeLibrary.TryLoad(X11Library, out var library))
        {
            return new DisplayProbe($"No display: {X11Library} could not be loaded; install the X11 client library (libx11-6) or run with --headless.");
        }

        var open = (delegate* unmanaged<nint, nint>)NativeLibrary.GetExport(library, "XOpenDisplay");
        var probe = new DisplayProbe(null)
        {
            _library = library,
            _close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(library, "XCloseDisplay"),
        };
        probe._connection = open(0);
        if (probe._connection != 0)
        {
            return probe;
        }

        probe.Dispose();
        return new DisplayProbe($"No display: the X server at DISPLAY={display} cannot be reached. Run with --headless, or start a display (for example with xvfb-run).");
    }

    /// <summary>Closes the probe's connection and lets go of the library (which stays loaded while Raylib uses it too).</summary>
    public void Dispose()
    {
        if (_connection != 0)
        {
            _ = _close(_connection);
            _connection = 0;
        }

        if (_library != 0)
        {
            NativeLibrary.Free(_library);
            _library = 0;
        }
    }
}
