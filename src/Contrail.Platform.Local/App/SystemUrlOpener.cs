using System.ComponentModel;
using System.Diagnostics;
using Contrail.Engine.Core;
using Contrail.Engine.Logging;
using Contrail.Platform.Local.Dialogs;

namespace Contrail.Platform.Local.App;

/// <summary>
/// Opens http and https addresses in the system browser through xdg-open, the address passed as one
/// argument and no shell in between, so nothing in it is read as a command. Anything else is
/// refused and logged. A run without a window (<paramref name="headless"/>) only logs the address.
/// In a window, an address that could not be opened (no xdg-open, or xdg-open found no browser)
/// is also told to the player on screen, so a click is never silently lost.
/// </summary>
public sealed class SystemUrlOpener(bool headless, string program = "xdg-open") : IUrlOpener
{
    public const string NotOpenedText = "The link could not be opened: no web browser was found. The page is on ";

    public const string RefusedText = "Only web addresses open in the browser:\n";

    public bool Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning("Not opened (only http and https addresses open in the browser): \"" + url + "\"");
            Tell(RefusedText + Shorten(url.Trim()));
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
            var start = new ProcessStartInfo(program) { UseShellExecute = false };
            start.ArgumentList.Add(address);
            var process = Process.Start(start);
            if (process is null)
            {
                Tell(NotOpenedText + uri.Host);
                return false;
            }

            Log.Info("Opened in the browser: " + address);

            // xdg-open answers at once and finds the browser afterwards; its exit code says whether it did.
            if (World.CurrentOrNull is { } world)
            {
                WindowNotice.Find(world);
            }

            _ = WatchAsync(process, address, uri.Host);
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            Log.Warning("The browser could not be started for " + address + ": " + e.Message);
            Tell(NotOpenedText + uri.Host);
            return false;
        }
    }

    private async Task WatchAsync(Process process, string address, string host)
    {
        using (process)
        {
            try
            {
                await process.WaitForExitAsync().ConfigureAwait(false);
                if (process.ExitCode != 0)
                {
                    Log.Warning("The browser did not open " + address + ": " + program + " exited with " + process.ExitCode);
                    WindowNotice.Post(NotOpenedText + host);
                }
            }
            catch (InvalidOperationException)
            {
                // The process was not ours to watch; nothing more is known.
            }
        }
    }

    // The notice names the site, not the whole address, which would not fit on one line.
    private static string Shorten(string text) => text.Length <= 40 ? text : text[..39] + "…";

    private void Tell(string message)
    {
        if (!headless)
        {
            WindowNotice.Show(message);
        }
    }
}
