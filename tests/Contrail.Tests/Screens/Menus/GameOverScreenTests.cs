/*
 * Plays five runs in one scene and checks that the new-best mark judges each run against the best
 * score held when it began.
 */
using Contrail.Game.Flow;
using Contrail.Tests.Screens.Support;

namespace Contrail.Tests.Screens.Menus;

public sealed class GameOverScreenTests
{
    [Fact]
    public void The_card_says_new_best_only_for_a_run_that_beat_the_best_it_started_against()
    {
        var scene = ScreensScene.Create();
        var shown = new List<bool>();
        // The best before each run is 0, 25, 25, 25 and 30, so equalling it with 25 earns no mark.
        foreach (var runScore in new[] { 25, 10, 25, 30, 0 })
        {
            scene.Press(scene.Gui.mainMenuGUI!, "PlayButton");
            scene.Score.increaseScore(runScore);
            scene.Game.gameState = GameState.gameover;
            scene.Gui.ShowGameOverGUI();
            scene.Run(1f);
            shown.Add(scene.Gui.gameOverGUI!.newBestMark!.ActiveInHierarchy);
            scene.Press(scene.Gui.gameOverGUI, "PlayButton");
        }

        Assert.Equal([true, false, false, true, false], shown);
        Assert.Equal(30, scene.Score.highScore);
    }
}
