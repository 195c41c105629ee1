using Contrail.Content.Art;
using Contrail.Engine.Core;
using Contrail.Screens.Menus;
using Contrail.Screens.OneMoreChance;
using Contrail.Screens.Scaling;

namespace Contrail.Content.Screens;

/// <summary>
/// Builds every screen of the game, the hangar's carousel and the screen scaler, and hands the
/// screens to the <see cref="GUIManager"/>. The game starts on the main menu; every other screen
/// starts hidden.
/// </summary>
public static class ScreenLayouts
{
    public static GUIManager Build(World world)
    {
        if (!ReferenceEquals(world, World.CurrentOrNull))
        {
            throw new ArgumentException("Screens are built into the current world.", nameof(world));
        }

        var mainMenu = MainMenuLayout.Build();
        var inGame = InGameLayout.Build();
        var gameOver = GameOverLayout.Build();
        var shopScreen = ShopLayout.BuildScreen();
        var pause = PauseLayout.Build();
        var tutorial = TutorialLayout.Build();
        var shopWorld = ShopLayout.BuildWorld(ProceduralArt.PlaneDesigns);
        var oneMoreChance = OneMoreChanceLayout.BuildScreen(world);

        var manager = new GameObject("GUIManager").AddComponent<GUIManager>();
        manager.mainMenuGUI = mainMenu;
        manager.inGameGUI = inGame;
        manager.gameOverGUI = gameOver;
        manager.shopGUI = shopScreen;
        manager.pauseGUI = pause;
        manager.tutorialGUI = tutorial;
        manager.oneMoreChanceGUI = oneMoreChance;

        new GameObject("ScreenScaler").AddComponent<ScreenScaler>();

        shopWorld.SetActive(true);
        mainMenu.GameObject.SetActive(true);
        return manager;
    }
}
