/*
 * Follows a crash through the one-more-chance offer to a game over, a resumed run or the menu, and
 * checks when a pause is refused. FakeRewardedVideos keeps the callback of each video shown, and
 * the test answers it at a moment of its choosing. The first test builds only the offer and a
 * GameManager and counts steps; the others start a run in the full scene from Scenes.Game.
 */
using Contrail.Ads.Screens;
using Contrail.Engine.Core;
using Contrail.Game.Flow;
using Contrail.Prompts.NativePopups;
using Contrail.Screens.Menus;
using Contrail.Screens.OneMoreChance;
using Contrail.Tests.Game.Support;
using Contrail.Tests.Prompts.NativePopups;

namespace Contrail.Tests.Screens.OneMoreChance;

public class CrashHandOverTests
{
    private const float Step = 1f / 64f;

    /// <summary>
    /// With no video ready nothing is shown, so no callback will come and the run must end without
    /// one. With a video ready, the answer true returns the player to the game.
    /// </summary>
    [Theory]
    [InlineData(false, GameState.gameover)]
    [InlineData(true, GameState.game)]
    public void A_crash_whose_accepted_video_cannot_be_shown_still_reaches_the_game_over_screen(bool videoStillReady, GameState expected)
    {
        var world = new World();
        var videos = new FakeRewardedVideos();
        var offer = OneMoreChanceLayout.Build(world);
        var game = new GameObject("GameManager").AddComponent<GameManager>();
        world.Step(Step);
        game.gameState = GameState.game;

        game.GameOver(1f);
        // 60 steps are about 0.94 s, by which time the offer must be on screen.
        Steps(world, 60);
        Assert.True(offer._panel!.ActiveSelf);

        videos.Ready = videoStillReady;
        offer.OnOneMoreChanceButtonClick();
        if (videoStillReady)
        {
            videos.Shows.Single()(true);
        }

        // 70 steps are about 1.09 s, long enough for a delayed game over to arrive, and the
        // resumed run must outlast the same wait.
        Steps(world, 70);
        Assert.Equal(expected, game.gameState);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_video_that_answers_after_the_player_went_back_to_the_menu_neither_ends_nor_resumes_the_run(bool watched)
    {
        var world = Scenes.Game();
        var videos = new FakeRewardedVideos();
        var game = GameManager.instance!;
        var gui = GUIManager.instance!;
        game.StartGame(true, true);
        Frames.Run(world, 0.5f);
        Scenes.Plane().HitByMissile();
        Frames.Run(world, 1f);
        OneMoreChanceController.instance!.OnOneMoreChanceButtonClick();

        // The video closes, the pause opens before its answer, and MENU leaves the run.
        gui.ShowPauseGUI();
        Frames.Run(world, 0.2f);
        gui.pauseGUI!.onHomeButtonClick();
        Frames.Run(world, 0.2f);
        // The answer arrives when the menu is already open. The two seconds after it would reveal
        // a game over or a resumed run that follows with a delay.
        videos.Shows.Single()(watched);
        Frames.Run(world, 2f);

        Assert.Equal(GameState.menu, game.gameState);
        Assert.True(gui.mainMenuGUI!.GameObject.ActiveSelf);
        Assert.False(gui.gameOverGUI!.GameObject.ActiveSelf);
        Assert.False(gui.inGameGUI!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Pause_does_nothing_while_the_offer_is_up_and_declining_it_still_ends_the_run()
    {
        var world = Scenes.Game();
        // Constructing the fake is what puts it in place; the reference is dropped because this
        // test never answers a video.
        _ = new FakeRewardedVideos();
        var game = GameManager.instance!;
        var gui = GUIManager.instance!;
        game.StartGame(true, true);
        Frames.Run(world, 0.5f);
        Scenes.Plane().HitByMissile();
        Frames.Run(world, 1f);
        var offer = OneMoreChanceController.instance!;
        Assert.True(offer._panel!.ActiveSelf);

        gui.ShowPauseGUI();
        Frames.Run(world, 0.5f);

        Assert.False(gui.pauseGUI!.GameObject.ActiveSelf);
        // A normal time scale shows that the refused pause did not freeze the game either.
        Assert.Equal(1f, world.Time.TimeScale);
        offer.OnGameOverButtonClick();
        Frames.Run(world, 1.5f);
        Assert.Equal(GameState.gameover, game.gameState);
    }

    [Theory]
    [InlineData("ads break screen")]
    [InlineData("native dialog")]
    public void Pause_does_nothing_while_a_full_screen_ad_or_a_native_dialog_is_up(string what)
    {
        var world = Scenes.Game();
        using var dialogs = new RecordingDialogPlugin();
        var gui = GUIManager.instance!;
        GameManager.instance!.StartGame(true, true);
        Frames.Run(world, 0.5f);
        if (what == "native dialog")
        {
            MobileNativePopupsController.instance!.ShowMessage("Title", "message", "Ok");
        }
        else
        {
            LoadingScreenPopup.instance!.State = true;
        }

        // Read after the dialog or ad screen is up, so that a change made by either of them is not
        // blamed on the pause call.
        var scale = world.Time.TimeScale;
        gui.ShowPauseGUI();

        Assert.False(gui.pauseGUI!.GameObject.ActiveSelf);
        Assert.Equal(scale, world.Time.TimeScale);
    }

    /// <summary>
    /// Advances by a fixed number of 1/64 s frames, so the waits above are exact and repeatable.
    /// </summary>
    private static void Steps(World world, int count)
    {
        for (var i = 0; i < count; i++)
        {
            world.Step(Step);
        }
    }
}
