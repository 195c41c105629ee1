/*
 * Plays a complete run in worlds composed by QuietWorld, with and without ads, and checks that
 * nothing was written to disk. The test steps through menu, play and the wait after a crash, then
 * shuts the world down.
 */
using Contrail.Content;
using Contrail.Engine.Core;
using Contrail.Game.Flow;
using Contrail.Tests.Game.Support;

namespace Contrail.Tests.Game;

/// <summary>The shared scenes are never disposed, so their worlds must leave nothing behind on disk.</summary>
public sealed class QuietWorldTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_whole_run_of_the_game_in_a_quiet_world_never_creates_its_data_folder(bool withoutAds)
    {
        var composed = withoutAds ? QuietWorld.ComposeWithoutAds() : QuietWorld.Compose();
        var world = composed.World;
        GameScene.Build(world);
        Run(world, 2f);
        GameManager.instance!.StartGame(true, true);
        Run(world, 5f);
        Scenes.Plane().HitByMissile();
        Run(world, 5f);
        // Shutdown comes before the checks so that anything saved on closing would be noticed as
        // well.
        composed.Shutdown();

        Assert.Null(composed.Preferences);
        Assert.False(Directory.Exists(QuietWorld.DataFolder), $"{QuietWorld.DataFolder} was created.");
    }

    /// <summary>
    /// Steps at 30 frames a second; rounding in the float sum may add one extra frame, which does
    /// not matter to these checks.
    /// </summary>
    private static void Run(World world, float seconds)
    {
        for (var t = 0f; t < seconds; t += 1f / 30f)
        {
            world.Step(1f / 30f);
        }
    }
}
