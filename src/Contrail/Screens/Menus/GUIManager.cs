using Contrail.Engine.Core;
using Contrail.Game.Flow;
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

    public void ShowPauseGUI()
    {
        if (pauseGUI.IsAlive())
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

    private static void SetScreenActive(Component? screen, bool active)
    {
        if (screen.IsAlive())
        {
            screen.GameObject.SetActive(active);
        }
    }
}
