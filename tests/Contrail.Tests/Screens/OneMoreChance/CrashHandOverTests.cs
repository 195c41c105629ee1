using Contrail.Engine.Core;
using Contrail.Game.Flow;
using Contrail.Screens.OneMoreChance;

namespace Contrail.Tests.Screens.OneMoreChance;

public class CrashHandOverTests
{
    private const float Step = 1f / 64f;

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
        Steps(world, 60);
        Assert.True(offer._panel!.ActiveSelf);

        videos.Ready = videoStillReady;
        offer.OnOneMoreChanceButtonClick();
        if (videoStillReady)
        {
            videos.Shows.Single()(true);
        }

        Steps(world, 70);
        Assert.Equal(expected, game.gameState);
    }

    private static void Steps(World world, int count)
    {
        for (var i = 0; i < count; i++)
        {
            world.Step(Step);
        }
    }
}
