using Contrail.Engine.Logging;
using Contrail.Platform;

namespace Contrail.Vpn;

/// <summary>
/// Whether another app is installed, launching it, or opening its store page. A desktop has no
/// package manager to ask: no app counts as installed and nothing is launched; the store page opens
/// in the system browser.
/// </summary>
public static class AppInstallChecker
{
    public static bool CheckAppInstallation(string bundleId) => false;

    /// <summary>Launches the app when installed; otherwise, when <paramref name="isOpenMarket"/>, opens its store page. True only when launched.</summary>
    public static bool Launch(string bundleId, bool isOpenMarket)
    {
        if (CheckAppInstallation(bundleId))
        {
            return true;
        }

        if (isOpenMarket)
        {
            OpenStore(bundleId);
        }

        return false;
    }

    /// <summary>The store page <paramref name="storePage"/> of the app <paramref name="id"/> (the identifier percent-encoded).</summary>
    public static string StorePageOf(string storePage, string id) => storePage + "?id=" + Uri.EscapeDataString(id);

    /// <summary>Opens the store page of <paramref name="bundleId"/>, or of this game when it is empty.</summary>
    public static void OpenStore(string bundleId)
    {
        var app = AppServices.Current;
        var id = string.IsNullOrEmpty(bundleId) ? app.PackageIdentifier : bundleId;
        if (string.IsNullOrEmpty(app.StorePage))
        {
            Log.Info("Open store page: no store page is set");
            return;
        }

        var address = StorePageOf(app.StorePage, id);
        Log.Info("Open store page " + address);
        UrlOpener.Open(address);
    }
}
