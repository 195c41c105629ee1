/*
 * Drives whole runs of the game through the static singletons that Scenes.Game() sets up, and
 * checks the moves between menu, run and game over. Each test builds its own scene first, then
 * calls the game's methods and advances simulated time with world.Step or Frames.Run, because
 * coroutine-like waits, spawns and object removal only show after frames have passed. Results are
 * read from game state, scores, PlayerPrefs, the captured log and the queue of statistics reports.
 * LogCapture has to be opened before the scene when a test reads log lines.
 */
using System.Numerics;
using Contrail.Consent.Stats;
using Contrail.Engine.Core;
using Contrail.Engine.Logging;
using Contrail.Game.Flight;
using Contrail.Game.Flow;
using Contrail.Game.Scoring;
using Contrail.Game.Spawning;
using Plane = Contrail.Game.Flight.Plane;
using Contrail.Platform;
using Contrail.Screens.Menus;
using Contrail.Screens.OneMoreChance;
using Contrail.Tests.Game.Support;
using Timer = Contrail.Game.Timing.Timer;

namespace Contrail.Tests.Game;

public sealed class GameFlowTests
{
    [Fact]
    public void The_scene_starts_in_the_menu_with_a_plane_flying_from_the_origin()
    {
        var world = Scenes.Game();

        Assert.Equal(GameState.menu, GameManager.instance!.gameState);
        var plane = Scenes.Plane();
        Assert.Equal(Vector3.Zero, plane.Transform.Position);
        Assert.Equal(60, world.Time.TargetFrameRate);

        // One simulated second in the menu must move the plane, so a plane that waits for
        // StartGame before flying would fail the Z check.
        Frames.Run(world, 1f);
        Assert.Same(plane, Plane.instance);
        Assert.True(plane.Transform.Position.Z > 1.9f, "The plane flies forward behind the menu.");
    }

    /// <summary>
    /// Decoys registered as a missile and a point stand for leftovers of an earlier run. The
    /// missile registry must be empty as soon as StartGame returns, while the decoys themselves are
    /// checked one frame later.
    /// </summary>
    [Fact]
    public void Starting_a_run_clears_the_field_counts_a_game_and_spawns_one_point_once_the_state_is_game()
    {
        var world = Scenes.Game();
        var oldMissile = Scenes.Decoy("old missile", new Vector3(3f, 0f, 3f), ObjectTypeSpawn.missiles);
        var oldPoint = Scenes.Decoy("old point", new Vector3(-3f, 0f, 3f), ObjectTypeSpawn.points);

        GameManager.instance!.StartGame(true, true);

        Assert.Equal(GameState.game, GameManager.instance.gameState);
        Assert.Equal(1, ScoreHandler.instance!.numberOfGames);
        Assert.Equal(1, PlayerPrefs.GetInt("__NUMBEROFGAMES"));
        Assert.True(InGameGUI.instance!.GameObject.ActiveSelf);
        Assert.Empty(FollowIcons.instance!.SpawnedMissile);

        world.Step(Frames.DT);
        Assert.False(oldMissile.IsAlive());
        Assert.False(oldPoint.IsAlive());

        Frames.Run(world, 0.1f);
        // Assert.Single both proves that exactly one point was spawned and returns its registry
        // entry. The entry may sit below the item's root, so the position is taken from the root.
        var point = Assert.Single(FollowIcons.instance.SpawnedPoint);
        var planePosition = Scenes.Plane().Transform.Position;
        // Height is dropped, so the distance is measured on the XZ plane. The range of 9 to 11
        // leaves a unit of slack around 10, since the plane keeps flying after the point is
        // placed.
        var distance = Vector2.Distance(new Vector2(point.Transform.Root.Position.X, point.Transform.Root.Position.Z), new Vector2(planePosition.X, planePosition.Z));
        Assert.InRange(distance, 9f, 11f);
    }

    /// <summary>
    /// Follows the delay between a crash and the game-over screen. One 0.02 s frame plus 0.94 s
    /// makes 0.96 s, still inside the one-second wait; another 0.1 s makes 1.06 s and passes it.
    /// </summary>
    [Fact]
    public void A_crash_with_no_rewarded_video_shows_no_offer_and_opens_the_game_over_screen_after_one_second()
    {
        using var log = new LogCapture();
        var world = Scenes.Game();
        var game = GameManager.instance!;
        game.StartGame(true, true);
        Frames.Run(world, 1f);
        ScoreHandler.instance!.increaseScore(30);

        Scenes.Plane().HitByMissile();
        world.Step(Frames.DT);

        // This line is logged at the crash, before the seconds of the run are added, so it carries
        // the bare 30 points.
        Assert.Contains("Game Over: 30/30", log.Lines);
        Assert.False(Plane.instance.IsAlive());
        var offer = OneMoreChanceController.instance!;
        Assert.False(offer.isCounting);
        // The null-conditional read gives a nullable bool, and comparing with NotEqual(true)
        // accepts both a missing panel and an inactive one.
        Assert.NotEqual(true, offer._panel?.ActiveSelf);

        Frames.Run(world, 0.94f);
        Assert.Equal(GameState.game, game.gameState);
        Assert.False(GUIManager.instance!.gameOverGUI!.GameObject.ActiveSelf);
        Assert.True(InGameGUI.instance!.GameObject.ActiveSelf);

        Frames.Run(world, 0.1f);
        Assert.Equal(GameState.gameover, game.gameState);
        Assert.Contains("GAME OVER!", log.Lines);
        Assert.True(GUIManager.instance.gameOverGUI.GameObject.ActiveSelf);
        Assert.False(InGameGUI.instance.GameObject.ActiveSelf);
        // The cast drops the fraction: a timer of 1.98 would add 1 and give 31. The timer is read
        // after the routine has finished, so it must still hold the run's time at that point.
        var finalScore = 30 + (int)Timer.instance!.timer;
        Assert.Equal(finalScore, ScoreHandler.instance.score);
        // The report waits for the analytics answer that this world never gives.
        Assert.Single(NetworkStatsSender.instance!.queue, e => e.parameters.EndsWith($"&score={finalScore}&is_new_record=True", StringComparison.Ordinal));
        Assert.Contains(log.Lines, l => l.StartsWith("### [RateUsPopup]: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// The timer is set by hand so that each row has an exact run length. The cast truncates and
    /// does not round: 59.9 adds 59, making 64 with the 5 points already scored. The 0.99 row also
    /// guards the order of work, because one more 0.02 s frame counted before the bonus is taken
    /// would give 1.01 and a bonus of 1.
    /// </summary>
    [Theory]
    [InlineData(59.9f, 59)]
    [InlineData(60f, 60)]
    [InlineData(0.99f, 0)]
    public void The_game_over_routine_adds_the_whole_seconds_of_the_run_once(float runSeconds, int bonus)
    {
        var world = Scenes.Game();
        var game = GameManager.instance!;
        var score = ScoreHandler.instance!;
        game.StartGame(true, true);
        score.increaseScore(5);
        Timer.instance!.timer = runSeconds;

        // A delay of zero lets the routine finish within the next frame.
        game.GameOver(0f);
        world.Step(Frames.DT);

        Assert.Equal(GameState.gameover, game.gameState);
        Assert.Equal(5 + bonus, score.score);
        Assert.Equal(5 + bonus, score.highScore);
        // High score and lifetime score both equal this single run's score, which holds only
        // because the scene starts without stored scores.
        Assert.Equal(5 + bonus, PlayerPrefs.GetInt("__HIGHSCORE"));
        Assert.Equal(5 + bonus, PlayerPrefs.GetInt("__LIFETIMESCORE"));

        // Two further seconds in the game-over state would expose a bonus that is added again on
        // later frames.
        Frames.Run(world, 2f);
        Assert.Equal(5 + bonus, score.score);
    }

    /// <summary>
    /// The crash is followed by only 0.5 s, so half of the one-second wait is left when the pause
    /// begins. Three seconds of frames while paused must not use up that remainder, and after going
    /// home three more must not complete it.
    /// </summary>
    [Fact]
    public void Pausing_freezes_the_one_second_wait_and_home_cancels_the_game_over_routine()
    {
        using var log = new LogCapture();
        var world = Scenes.Game();
        var game = GameManager.instance!;
        game.StartGame(true, true);
        Frames.Run(world, 0.5f);
        Scenes.Plane().HitByMissile();
        Frames.Run(world, 0.5f);

        GUIManager.instance!.ShowPauseGUI();
        Frames.Run(world, 3f);
        Assert.Equal(GameState.game, game.gameState);
        Assert.DoesNotContain("GAME OVER!", log.Lines);

        GUIManager.instance.pauseGUI!.onHomeButtonClick();
        Frames.Run(world, 3f);

        Assert.Equal(GameState.menu, game.gameState);
        // Home is pressed while the game is paused, so the time scale has to be back at 1 or the
        // menu would stay frozen.
        Assert.Equal(1f, world.Time.TimeScale);
        Assert.DoesNotContain("GAME OVER!", log.Lines);
        // Reports containing "&amount=" may be in the queue for other reasons; any other entry
        // would mean that the cancelled run had been reported.
        Assert.DoesNotContain(NetworkStatsSender.instance!.queue, e => !e.parameters.Contains("&amount=", StringComparison.Ordinal));
        Assert.False(GUIManager.instance.gameOverGUI!.GameObject.ActiveSelf);
        Assert.Equal(0, ScoreHandler.instance!.score);
        Assert.True(Plane.instance.IsAlive(), "The menu brings a new plane.");
    }

    /// <summary>
    /// StartGame(false, false) is the continue path: score, special points and time survive, yet
    /// the field is cleared and the game counter still rises, from 1 to 2.
    /// </summary>
    [Fact]
    public void Continuing_after_a_crash_keeps_score_points_and_time_and_starts_over_with_a_new_plane()
    {
        var world = Scenes.Game();
        var game = GameManager.instance!;
        var score = ScoreHandler.instance!;
        game.StartGame(true, true);
        Frames.Run(world, 1f);
        score.increaseScore(30);
        score.increaseSpecialPoints(3);
        var runTime = Timer.instance!.timer;
        var crashed = Scenes.Plane();
        var missile = Scenes.Decoy("missile", new Vector3(5f, 0f, 5f), ObjectTypeSpawn.missiles);
        var bonus = Scenes.Decoy("bonus", new Vector3(-5f, 0f, 5f), ObjectTypeSpawn.bonus);

        // Destroying the object directly bypasses HitByMissile, so no game-over routine is waiting
        // when the run continues.
        world.Destroy(crashed.GameObject);
        world.Step(Frames.DT);
        Assert.False(Plane.instance.IsAlive());

        game.gameState = GameState.game;
        game.oneMoreChanceUsed = true;
        game.StartGame(false, false);
        // A zero-length frame lets removals take effect without moving the new plane, which is why
        // its position can be compared exactly with the origin.
        world.Step(0f);

        Assert.Equal(30, score.score);
        Assert.Equal(3, score.specialPoints);
        Assert.Equal(2, score.numberOfGames);
        Assert.True(Timer.instance.timer >= runTime);
        Assert.True(game.oneMoreChanceUsed);
        Assert.False(missile.IsAlive());
        Assert.False(bonus.IsAlive());
        var plane = Scenes.Plane();
        Assert.NotSame(crashed, plane);
        Assert.Equal(Vector3.Zero, plane.Transform.Position);
    }

    /// <summary>
    /// The menu reuses a living plane and does not replace it. No frame runs between reading the
    /// position and opening the menu, so the two positions must match exactly. The high score of 40
    /// outlives the reset of the score.
    /// </summary>
    [Fact]
    public void Returning_to_the_menu_resets_score_and_timer_but_keeps_the_live_plane_where_it_is()
    {
        var world = Scenes.Game();
        var game = GameManager.instance!;
        game.StartGame(true, true);
        Frames.Run(world, 2f);
        ScoreHandler.instance!.increaseScore(40);
        var plane = Scenes.Plane();
        var where = plane.Transform.Position;

        GUIManager.instance!.ShowMainMenuGUI();

        Assert.Equal(GameState.menu, game.gameState);
        Assert.Equal(0, ScoreHandler.instance.score);
        Assert.Equal(40, ScoreHandler.instance.highScore);
        Assert.Equal(0f, Timer.instance!.timer);
        Assert.Same(plane, Plane.instance);
        Assert.Equal(where, plane.Transform.Position);

        var missile = Scenes.Decoy("missile", new Vector3(5f, 0f, 5f), ObjectTypeSpawn.missiles);
        // The count includes the decoy missile, so its removal must lower the total. A second
        // plane would add objects and push the count back up.
        var objects = world.ObjectCount;
        game.StartGame(true, true);
        world.Step(0f);
        Assert.Same(plane, Plane.instance);
        Assert.False(missile.IsAlive());
        Assert.True(world.ObjectCount < objects, "No second plane was made.");
    }

    /// <summary>
    /// Both ways out of a run must cancel a spawn that is already scheduled. The missile is set to
    /// arrive after 2 s, the run is left after 1 s, and 1.5 s more takes the clock past the due
    /// time.
    /// </summary>
    [Theory]
    [InlineData("home from pause")]
    [InlineData("play on the game-over card")]
    public void A_missile_due_after_the_run_ended_never_appears_in_the_menu(string leave)
    {
        using var log = new LogCapture();
        var world = Scenes.Game();
        var game = GameManager.instance!;
        game.StartGame(true, true);
        world.Step(Frames.DT);
        SpawnerManager.instance!.missilespawner!.CallSpawnItem(2f);
        Frames.Run(world, 1f);

        if (leave == "home from pause")
        {
            GUIManager.instance!.ShowPauseGUI();
            GUIManager.instance.pauseGUI!.onHomeButtonClick();
        }
        else
        {
            // The state the game-over routine leaves, then straight back to the menu.
            game.gameState = GameState.gameover;
            GUIManager.instance!.ShowGameOverGUI();
            GUIManager.instance.gameOverGUI!.OnPlayButtonClick();
        }

        // The spawn was due one second after leaving.
        Frames.Run(world, 1.5f);
        Assert.Empty(FollowIcons.instance!.SpawnedMissile);
        Assert.Empty(world.FindObjectsOfType<Contrail.Game.Missiles.Missile>());

        // Three more seconds give a stray missile time to reach the plane, so a late crash or game
        // over would show up here too.
        Frames.Run(world, 3f);
        Assert.Equal(GameState.menu, game.gameState);
        Assert.True(Plane.instance.IsAlive());
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("Game Over: ", StringComparison.Ordinal));
        Assert.False(GUIManager.instance.gameOverGUI!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Both entry points are tried, the plane's own hit and a direct GameOver call, and each must
    /// be ignored unless the state is game. Running 3 s outlasts the one-second delay passed to
    /// GameOver, so a routine started by mistake would have finished and left its traces.
    /// </summary>
    [Theory]
    [InlineData(GameState.menu)]
    [InlineData(GameState.gameover)]
    public void A_missile_touching_the_plane_outside_a_run_ends_nothing(GameState state)
    {
        using var log = new LogCapture();
        var world = Scenes.Game();
        var game = GameManager.instance!;
        game.gameState = state;
        var plane = Scenes.Plane();

        plane.HitByMissile();
        game.GameOver(1f);
        Frames.Run(world, 3f);

        Assert.Equal(state, game.gameState);
        Assert.Same(plane, Plane.instance);
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("Game Over: ", StringComparison.Ordinal) || l == "GAME OVER!");
        Assert.DoesNotContain(NetworkStatsSender.instance!.queue, e => !e.parameters.Contains("&amount=", StringComparison.Ordinal));
        Assert.False(GUIManager.instance!.gameOverGUI!.GameObject.ActiveSelf);
        Assert.NotEqual(true, OneMoreChanceController.instance!._panel?.ActiveSelf);
    }
}
