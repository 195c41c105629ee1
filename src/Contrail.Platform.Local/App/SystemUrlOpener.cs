using System.ComponentModel;
using System.Diagnostics;
using Contrail.Engine.Logging;

namespace Contrail.Platform.Local.App;

/// <summary>
/// Opens http and https addresses in the system browser through xdg-open, the address passed as one
/// argument and no shell in between, so nothing in it is read as a command. Anything else is
/// refused and logged. A run without a window (<paramref name="headless"/>) only logs the address.
/// </summary>
public sealed class SystemUrlOpener(bool headless) : IUrlOpener
{
    public bool Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning("Not opened (only http and https addresses open in the browser): \"" + url + "\"");
            return false;
        }

        var address = uri.AbsoluteUri;
        if (headless)
        {
            Log.Info("Open URL (no window, not opened): " + address);
            return false;
        }

        try
        {
            var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
            start.ArgumentList.Add(address);
            using var process = Process.Start(start);
            Log.Info("Opened in the browser: " + address);
            return process is not null;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            Log.Warning("The browser could not be started for " + address + ": " + e.Message);
            return false;
        }
    }
}
