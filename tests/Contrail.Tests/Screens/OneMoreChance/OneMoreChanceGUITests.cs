/*
 * Drives the one-more-chance screen by calling its button handlers directly, while a fake video
 * service records the callback of each show so that a test can decide how the video ended. Each
 * test composes its own world first, then the fake, then the screen, which it activates by hand.
 * The tests that look at the run also add a game manager and step one frame before clicking.
 */
using Contrail.Engine.Core;
using Contrail.Game.Flow;
using Contrail.Screens.OneMoreChance;

namespace Contrail.Tests.Screens.OneMoreChance;

public class OneMoreChanceGUITests
{
    [Fact]
    public void The_chance_button_continues_the_run_only_on_a_watched_video()
    {
        var world = new World();
        var videos = new FakeRewardedVideos();
        var game = new GameObject("GameManager").AddComponent<GameManager>();
        game.gameState = GameState.gameover;
        var screen = OneMoreChanceLayout.BuildScreen(world);
        screen.GameObject.SetActive(true);
        world.Step(0.02f);

        screen.OnOneMoreChanceButtonClick();
        // Passing false reports a video that was not watched through, so the screen has to stay up
        // with the run still over.
        videos.Shows.Single()(false);
        Assert.True(screen.GameObject.ActiveSelf);
        Assert.Equal(GameState.gameover, game.gameState);

        screen.OnOneMoreChanceButtonClick();
        // The second click adds a second recorded show, hence index 1. True is the answer that
        // resumes the run and uses up the chance.
        videos.Shows[1](true);
        Assert.False(screen.GameObject.ActiveSelf);
        Assert.Equal(GameState.game, game.gameState);
        Assert.True(game.oneMoreChanceUsed);
    }

    [Fact]
    public void The_chance_button_does_nothing_more_than_click_when_no_video_is_loaded()
    {
        var world = new World();
        var videos = new FakeRewardedVideos(ready: false);
        var screen = OneMoreChanceLayout.BuildScreen(world);
        screen.GameObject.SetActive(true);

        screen.OnOneMoreChanceButtonClick();
        Assert.Empty(videos.Shows);
        Assert.True(screen.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_game_over_button_hides_the_screen_and_marks_the_chance_used()
    {
        var world = new World();
        _ = new FakeRewardedVideos(ready: false);
        var game = new GameObject("GameManager").AddComponent<GameManager>();
        var screen = OneMoreChanceLayout.BuildScreen(world);
        screen.GameObject.SetActive(true);
        world.Step(0.02f);

        screen.OnGameOverButtonClick();
        Assert.False(screen.GameObject.ActiveSelf);
        Assert.True(game.oneMoreChanceUsed);
    }
}
