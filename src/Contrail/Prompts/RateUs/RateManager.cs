using Contrail.Engine.Core;
using Contrail.Engine.Logging;

namespace Contrail.Prompts.RateUs;

/// <summary>
/// The main menu's rate button: the game's store page. This build has no way to open an address
/// in the player's browser, so the page is named in the log instead.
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

    public void rateGame() =>
        Log.Info(string.IsNullOrEmpty(androidAppStoreUrl) ? "Store page: none set" : "Store page: " + androidAppStoreUrl);

    protected override void Awake() => instance = this;
}
