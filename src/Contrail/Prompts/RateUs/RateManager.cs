using Contrail.Engine.Core;
using Contrail.Engine.Logging;
using Contrail.Platform;

namespace Contrail.Prompts.RateUs;

/// <summary>
/// The main menu's rate button: opens the game's store page in the player's browser. Without an
/// address set on the component, the page is the store page of the app services' package identifier.
/// </summary>
public sealed class RateManager : Component
{
    public string androidAppStoreUrl = string.Empty;

    /// <summary>Kept with the scene; no operation reads it.</summary>
    public string iOSAppStoreUrl = string.Empty;

    static RateManager()
    {
        WorldStatics.Register(static () => instance = null);
    }

    public static RateManager? instance { get; private set; }

    public void rateGame()
    {
        var address = androidAppStoreUrl;
        if (string.IsNullOrEmpty(address)
            && CurrentServices.Find<IAppServices>() is { StorePage.Length: > 0, PackageIdentifier.Length: > 0 } app)
        {
            address = Contrail.Vpn.AppInstallChecker.StorePageOf(app.StorePage, app.PackageIdentifier);
        }

        if (string.IsNullOrEmpty(address))
        {
            Log.Info("Store page: none set");
            return;
        }

        var opener = CurrentServices.Find<IUrlOpener>();
        if (opener is null)
        {
            // A world without a way to open addresses: the page is named in the log instead.
            Log.Info("Store page: " + address);
            return;
        }

        opener.Open(address);
    }

    protected override void Awake() => instance = this;
}
