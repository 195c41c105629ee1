using System.Runtime.InteropServices;

namespace Contrail.Desktop.Hosting;

/// <summary>
/// Asks the X server whether a window can be opened, before Raylib tries. Raylib's window set-up
/// crashes the process outright when it cannot reach a display, which would make a missing
/// display a silent death; this probe turns it into a clear message instead.
/// </summary>
internal static unsafe class DisplayProbe
{
    private const string X11Library = "libX11.so.6";

    /// <summary>Null when a window can be opened (or the platform needs no probe); else why not.</summary>
    public static string? WhyNoDisplay()
    {
        // Raylib's Linux build opens its windows through X11 (Wayland sessions run it under XWayland).
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }

        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return "No display: the DISPLAY environment variable is not set. Run with --headless, or under a display (for example with xvfb-run).";
        }

        if (!NativeLibrary.TryLoad(X11Library, out var library))
        {
            return $"No display: {X11Library} could not be loaded; install the X11 client library (libx11-6) or run with --headless.";
        }

        try
        {
            var open = (delegate* unmanaged<nint, nint>)NativeLibrary.GetExport(library, "XOpenDisplay");
            var close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(library, "XCloseDisplay");
            var connection = open(0);
            if (connection == 0)
            {
                return $"No display: the X server at DISPLAY={display} cannot be reached. Run with --headless, or start a display (for example with xvfb-run).";
            }

            close(connection);
            return null;
        }
        finally
        {
            NativeLibrary.Free(library);
        }
    }
}
