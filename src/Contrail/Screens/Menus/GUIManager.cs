using Contrail.Ads;
using Contrail.Ads.Screens;
using Contrail.Engine.Core;
using Contrail.Game.Flow;
using Contrail.Prompts.NativePopups;
using Contrail.Screens.OneMoreChance;
using Contrail.Screens.Shop;

namespace Contrail.Screens.Menus;

/// <summary>
/// The switchboard of the screens: the gameplay and the screens themselves show and hide screens
/// only through it. A screen is shown by activating its scene object; there is no stack, so
/// several screens may be active at once (pause and tutorial sit over the in-game display).
/// A missing screen reference makes the matching operation do nothing.
/// </summary>
public sealed class GUIManager : Component
{
    public TutorialGUI? tutorialGUI;
    public PauseGUI? pauseGUI;
    public ShopGUI? shopGUI;
    public GameOverGUI? gameOverGUI;
    public MainMenuGUI? mainMenuGUI;
    public OneMoreChanceGUI? oneMoreChanceGUI;
    public InGameGUI? inGameGUI;

    static GUIManager()
    {
        WorldStatics.Register(static () => instance = null);
    }

    /// <summary>The last created switchboard.</summary>
    public static GUIManager? instance { get; private set; }

    public void ShowInGameGUI() => SetScreenActive(inGameGUI, true);

    public void ShowGameOverGUI() => SetScreenActive(gameOverGUI, true);

    public void HideGameOverGUI() => SetScreenActive(gameOverGUI, false);

    public void ShowTutorialGUI()
    {
        if (tutorialGUI.IsAlive())
        {
            tutorialGUI.Activate();
        }
    }

    public void HideTutorialGUI()
    {
        if (tutorialGUI.IsAlive())
        {
            tutorialGUI.Deactivate();
        }
    }

    /// <summary>
    /// Opens the pause screen, unless another screen holds the player's attention and the clock:
    /// the one-more-chance offer (a short choice of its own, whose buttons would stay live under
    /// the pause), the ads-break screen or a full-screen ad (which freeze the game themselves),
    /// or a native dialog. Then the request does nothing.
    /// </summary>
    public void ShowPauseGUI()
    {
        if (pauseGUI.IsAlive() && !IsPauseHeldOff())
        {
            pauseGUI.Activate();
        }
    }

    public void HidePauseGUI()
    {
        if (pauseGUI.IsAlive())
        {
            pauseGUI.Deactivate();
        }
    }

    public void ShowOneMoreChanceGUI() => SetScreenActive(oneMoreChanceGUI, true);

    public void HideOneMoreChanceGUI() => SetScreenActive(oneMoreChanceGUI, false);

    public void ShowShopGUI()
    {
        var shop = ShopHandler.instance;
        if (shop.IsAlive())
        {
            shop.Activate();
        }
    }

    /// <summary>Back to the menu: the state first, then the reset (which spawns a plane when none flies), then the screen.</summary>
    public void ShowMainMenuGUI()
    {
        var game = GameManager.instance;
        if (game.IsAlive())
        {
            game.gameState = GameState.menu;
            game.ResetGame(true, true);
        }

        SetScreenActive(mainMenuGUI, true);
    }

    protected override void Awake() => instance = this;

    // Looked up rather than read through the singletons' instance properties, which would create
    // an offer controller or an ads manager where the scene has none.
    private bool IsPauseHeldOff()
    {
        var offer = World.FindObjectOfType<OneMoreChanceController>();
        if (offer.IsAlive() && offer.isOfferShown)
        {
            return true;
        }

        var adsBreak = LoadingScreenPopup.instance;
        if (adsBreak.IsAlive() && adsBreak.State)
        {
            return true;
        }

        var ads = World.FindObjectOfType<AdNetworksManager>();
        return (ads.IsAlive() && (ads.IsShowingInterstitial() || ads.IsShowingRewardedVideo()))
            || MobileNativePopupsController.isShowingNow;
    }

    private static void SetScreenActive(Component? screen, bool active)
    {
        if (screen.IsAlive())
        {
            screen.GameObject.SetActive(active);
        }
    }
}
