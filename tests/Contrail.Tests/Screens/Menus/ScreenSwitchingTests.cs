/*
 * Follows the player from screen to screen and checks what each switch does to the game state, the
 * clock, the score and the stored preferences. A test creates a scene, presses buttons by object
 * name, lets time run and then asks which screens are shown. Pause and tutorial lie over a running
 * game and stop it by setting the time scale to 0, so leaving them by any button has to set it
 * back to 1. Stored values reach a scene through the preference store passed to Create.
 */
using Contrail.Engine.Core;
using Contrail.Foundation.Preferences;
using Contrail.Game.Flow;
using Contrail.Screens.Menus;
using Contrail.Tests.Screens.Support;

namespace Contrail.Tests.Screens.Menus;

public sealed class ScreenSwitchingTests
{
    [Fact]
    public void The_game_starts_on_the_main_menu_with_every_other_screen_hidden()
    {
        var scene = ScreensScene.Create();

        Assert.True(ScreensScene.Shown(scene.Gui.mainMenuGUI));
        Assert.False(ScreensScene.Shown(scene.Gui.inGameGUI));
        Assert.False(ScreensScene.Shown(scene.Gui.pauseGUI));
        Assert.False(ScreensScene.Shown(scene.Gui.tutorialGUI));
        Assert.False(ScreensScene.Shown(scene.Gui.gameOverGUI));
        Assert.False(ScreensScene.Shown(scene.Gui.shopGUI));
        Assert.False(ScreensScene.Shown(scene.Gui.oneMoreChanceGUI));
        Assert.Equal(GameState.menu, scene.Game.gameState);
    }

    [Fact]
    public void Play_on_the_main_menu_starts_a_run_on_the_in_game_display()
    {
        var scene = ScreensScene.Create();

        scene.Press(scene.Gui.mainMenuGUI!, "PlayButton");

        Assert.Equal(GameState.game, scene.Game.gameState);
        Assert.True(ScreensScene.Shown(scene.Gui.inGameGUI));
        Assert.False(ScreensScene.Shown(scene.Gui.mainMenuGUI));
        // The run is counted when it starts, not when it ends.
        Assert.Equal(1, scene.Score.numberOfGames);
    }

    [Theory]
    [InlineData("PauseButton", "ResumeButton")]
    [InlineData("TutorialButton", "CloseButton")]
    public void A_screen_over_the_run_freezes_it_and_closing_it_lets_it_run_again(string openButton, string closeButton)
    {
        var scene = ScreensScene.Create();
        scene.Press(scene.Gui.mainMenuGUI!, "PlayButton");
        // Lets the run get going, so the timer comparison below is made on a run in progress.
        scene.Run(1f);

        scene.Press(scene.Gui.inGameGUI!, openButton);
        Component over = openButton == "PauseButton" ? scene.Gui.pauseGUI! : scene.Gui.tutorialGUI!;
        var timeBefore = scene.Timer.timer;
        // Frames keep coming for two seconds, but with a time scale of 0 the run's timer must not
        // move at all, hence the exact comparison.
        scene.Run(2f);

        Assert.Equal(0f, scene.World.Time.TimeScale);
        Assert.True(ScreensScene.Shown(over));
        Assert.True(ScreensScene.Shown(scene.Gui.inGameGUI), "the in-game display stays beneath");
        Assert.Equal(timeBefore, scene.Timer.timer);

        scene.Press(over, closeButton);

        Assert.Equal(1f, scene.World.Time.TimeScale);
        Assert.False(ScreensScene.Shown(over));
        Assert.True(ScreensScene.Shown(scene.Gui.inGameGUI));
        Assert.Equal(GameState.game, scene.Game.gameState);
    }

    [Theory]
    [InlineData("PauseButton")]
    [InlineData("TutorialButton")]
    public void Home_on_a_frozen_run_abandons_it_and_cancels_a_pending_game_over(string openButton)
    {
        var scene = ScreensScene.Create();
        scene.Press(scene.Gui.mainMenuGUI!, "PlayButton");
        scene.Run(3f);
        // Gives the run a score, so that the reset to 0 and the surviving high score of 40 can be
        // told apart from a fresh scene.
        scene.Score.increaseScore(40);

        // The crash: the game-over routine now waits its second of game time.
        scene.Game.GameOver(1f);
        // The half second of settling is shorter than the 1 s wait of the game-over routine, so
        // the routine is still pending when the run is frozen and Home is pressed.
        scene.Press(scene.Gui.inGameGUI!, openButton, settle: 0.5f);
        Component over = openButton == "PauseButton" ? scene.Gui.pauseGUI! : scene.Gui.tutorialGUI!;
        scene.Press(over, "HomeButton");
        // The clock runs again after Home, and three seconds exceed what was left of the wait, so
        // a routine that was still alive would show its screen by now.
        scene.Run(3f);

        Assert.Equal(1f, scene.World.Time.TimeScale);
        Assert.Equal(GameState.menu, scene.Game.gameState);
        Assert.True(ScreensScene.Shown(scene.Gui.mainMenuGUI));
        Assert.False(ScreensScene.Shown(scene.Gui.inGameGUI));
        Assert.False(ScreensScene.Shown(over));
        Assert.False(ScreensScene.Shown(scene.Gui.gameOverGUI), "the cancelled game-over routine showed its screen");
        Assert.Equal(0, scene.Score.score);
        Assert.Equal(0f, scene.Timer.timer);
        // Abandoning the run clears its score and time but keeps the best score it reached.
        Assert.Equal(40, scene.Score.highScore);
    }

    [Fact]
    public void The_game_over_screen_shows_the_numbers_as_they_are_at_every_frame()
    {
        var scene = ScreensScene.Create();
        scene.Score.increaseScore(120);
        scene.Score.increaseSpecialPoints(7);
        scene.Gui.ShowGameOverGUI();
        scene.Run(0.25f);
        var gameOver = scene.Gui.gameOverGUI!;
        Assert.Equal("120", gameOver.scoreText!.Content);
        Assert.Equal("120", gameOver.highScoreText!.Content);
        Assert.Equal("7", gameOver.diamondText!.Content);

        scene.Score.increaseSpecialPoints(3);
        // A single frame is enough for the new total of 7 + 3 = 10, because the open screen reads
        // the numbers again as it runs and not just on opening.
        scene.Run(ScreensScene.FRAME);

        Assert.Equal("10", gameOver.diamondText.Content);
    }

    [Fact]
    public void Play_on_the_game_over_screen_goes_back_to_the_main_menu_and_resets_the_run()
    {
        var scene = ScreensScene.Create();
        scene.Press(scene.Gui.mainMenuGUI!, "PlayButton");
        scene.Score.increaseScore(30);
        // Sets up the end of a run by hand: state, hidden display and game-over screen, without a
        // crash or its delay.
        scene.Game.gameState = GameState.gameover;
        scene.Gui.inGameGUI!.GameObject.SetActive(false);
        scene.Gui.ShowGameOverGUI();

        // This button has the same name as the one on the main menu but does not start a run; it
        // leads back to the menu and clears the score.
        scene.Press(scene.Gui.gameOverGUI!, "PlayButton");

        Assert.False(ScreensScene.Shown(scene.Gui.gameOverGUI));
        Assert.True(ScreensScene.Shown(scene.Gui.mainMenuGUI));
        Assert.Equal(GameState.menu, scene.Game.gameState);
        Assert.Equal(0, scene.Score.score);
    }

    [Fact]
    public void The_main_menu_keeps_its_authored_texts_as_prefixes_of_the_numbers()
    {
        // The authored text stays in front of the stored number, as in "Best: " followed by 250.
        var scene = ScreensScene.Create(Seeded(("HIGHSCORE", 250), ("NUMBEROFGAMES", 12)));
        scene.Run(0.5f);

        var menu = scene.Gui.mainMenuGUI!;
        Assert.Equal("Best: 250", menu.highscoreText!.Content);
        Assert.Equal("Games played: 12", menu.gamesPlayedText!.Content);
    }

    [Fact]
    public void Opening_the_tutorial_records_it_at_once_so_it_never_opens_by_itself_again()
    {
        var scene = ScreensScene.Create();
        var tutorial = scene.Gui.tutorialGUI!;
        Assert.False(tutorial.tutorialShown);

        tutorial.ShowIfNeverAppeared();
        // Read while the tutorial is still open: the flag must not wait for closing, or quitting
        // at this point would lose it.
        Assert.Equal(1, PlayerPrefsManager.GetInt("TUTORIALSHOWN"));
        tutorial.Deactivate();

        // A later launch, after quitting with the tutorial open.
        var next = ScreensScene.Create(scene.Store);
        // The second scene shares the first one's store, so it finds the flag. Its time scale of 1
        // shows that the tutorial did not freeze the game either.
        next.Gui.tutorialGUI!.ShowIfNeverAppeared();

        Assert.False(ScreensScene.Shown(next.Gui.tutorialGUI));
        Assert.Equal(1f, next.World.Time.TimeScale);
    }

    /// <summary>
    /// Takes the plain preference names and writes them with the "__" that precedes keys in the
    /// store, so HIGHSCORE becomes __HIGHSCORE. Without that prefix the scene would not find the
    /// values.
    /// </summary>
    private static Platform.InMemoryPreferenceStore Seeded(params (string Key, int Value)[] values)
    {
        var store = new Platform.InMemoryPreferenceStore();
        foreach (var (key, value) in values)
        {
            store.SetInt("__" + key, value);
        }

        return store;
    }
}
