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
    /// <summary>The store's public page of an app; "?id=" and the package identifier follow.</summary>
    public const string STORE_DETAILS_PAGE = "https://play.google.com/store/apps/details";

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

    /// <summary>Opens the store page of <paramref name="bundleId"/>, or of this game when it is empty.</summary>
    public static void OpenStore(string bundleId)
    {
        var id = string.IsNullOrEmpty(bundleId) ? AppServices.Current.PackageIdentifier : bundleId;
        var address = STORE_DETAILS_PAGE + "?id=" + Uri.EscapeDataString(id);
        Log.Info("Open store page " + address);
        UrlOpener.Open(address);
    }
}
