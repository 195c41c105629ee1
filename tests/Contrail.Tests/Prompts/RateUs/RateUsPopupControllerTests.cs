/*
 * Drives the rate-us prompt from a game over to the review sheet, in a RateUsWorld whose clock,
 * preferences, remote values and review service the test controls. GameOverAt moves the wall
 * clock, calls ShowReviewCheck and steps three frames; the tests then read the request and launch
 * counts, the controller's state and the captured log. Tests about relaunches pass one store to
 * two worlds in turn. A value set on the remote service reaches the controller only once
 * ArriveRemoteValues has run the fetch, so that call comes before the game over being judged.
 */
using Contrail.Consent.RemoteConfig;
using Contrail.Engine.Logging;
using Contrail.Platform;
using Contrail.Prompts.RateUs;
using Contrail.Tests.Consent.RemoteConfig;

namespace Contrail.Tests.Prompts.RateUs;

public class RateUsPopupControllerTests
{
    /// <summary>
    /// A game over at exactly 90.0 does not prompt, while 90.001 does. In the third row 30 and 90
    /// are too early and 95 prompts; in the fourth 91 prompts, and 300 and 5000 add nothing because
    /// the player is already marked as rated.
    /// </summary>
    [Theory]
    [InlineData(new[] { 90.0 }, 0)]
    [InlineData(new[] { 90.001 }, 1)]
    [InlineData(new[] { 30.0, 90.0, 95.0 }, 1)]
    [InlineData(new[] { 91.0, 300.0, 5000.0 }, 1)]
    public void With_the_defaults_the_first_game_over_strictly_later_than_ninety_seconds_prompts_and_no_later_one_does(double[] gameOvers, int requests)
    {
        using var game = new RateUsWorld();

        foreach (var at in gameOvers)
        {
            game.GameOverAt(at);
        }

        Assert.Equal(requests, game.Review.Requests);
        Assert.Equal(requests, game.Review.Launches);
        Assert.Equal(requests == 1, game.Controller.isAlreadyRated);
        Assert.Equal(gameOvers.Length, game.Controller.EventsCounter);
    }

    [Fact]
    public void Game_overs_after_the_prompt_still_count_and_only_log_that_the_player_already_rated()
    {
        using var game = new RateUsWorld();
        game.GameOverAt(100);
        game.GameOverAt(400);
        game.GameOverAt(900);

        Assert.Equal(1, game.Review.Requests);
        Assert.Equal(3, game.Controller.EventsCounter);
        // The game over at 100 prompts; those at 400 and 900 each stop at the rated mark, which
        // gives two log lines against three counted events.
        Assert.Equal(2, game.Logs.Count("### [RateUsPopup]: Already rated"));
        Assert.Equal(1, game.Store.GetInt("rateReview_alreadyRated"));
    }

    /// <summary>
    /// The first launch leaves a count of 2. Kept, it needs one more game over to reach 3; not
    /// kept, the second launch starts again from zero and needs all three.
    /// </summary>
    [Theory]
    [InlineData(false, 3)]
    [InlineData(true, 1)]
    public void With_three_games_required_a_relaunch_keeps_the_count_only_when_counting_is_kept_across_launches(bool keep, int gameOversNeededAfterRelaunch)
    {
        var store = new InMemoryPreferenceStore();
        void Configure(RateUsPopupController c)
        {
            c._showAfterEventCounted = 3;
            c._isSaveEventCountingBetweenSessions = keep;
        }

        // The block disposes the first launch before the second world is composed, so that only
        // the store carries over.
        using (var first = new RateUsWorld(store, Configure))
        {
            first.GameOverAt(100);
            first.GameOverAt(200);
            Assert.Equal(0, first.Review.Requests);
        }

        using var second = new RateUsWorld(store, Configure);
        // Plays all but the last game over needed: at 100 and 200 when the count was lost, none
        // when it was kept. The one at 1000 must then be the one that prompts.
        for (var i = 1; i < gameOversNeededAfterRelaunch; i++)
        {
            second.GameOverAt(100 * i);
        }

        Assert.Equal(0, second.Review.Requests);
        second.GameOverAt(1000);
        Assert.Equal(1, second.Review.Requests);
    }

    [Fact]
    public void A_player_asked_in_an_earlier_launch_is_never_asked_again()
    {
        var store = new InMemoryPreferenceStore();
        using (var first = new RateUsWorld(store))
        {
            first.GameOverAt(100);
        }

        using var second = new RateUsWorld(store);
        second.GameOverAt(100);
        second.GameOverAt(1000);

        Assert.Equal(0, second.Review.Requests);
    }

    /// <summary>
    /// The limit is inclusive: with 5 per cent, stored bucket 5 is asked and 6 is not. A null
    /// bucket means the store starts without one, so the controller has to draw it unless debug
    /// mode is on.
    /// </summary>
    [Theory]
    [InlineData(true, null, 1)]
    [InlineData(false, null, 0)]
    [InlineData(false, 5, 1)]
    [InlineData(false, 6, 0)]
    public void With_a_remote_percentage_of_five_only_buckets_up_to_five_are_asked_and_debug_mode_asks_everyone(bool debug, int? storedBucket, int requests)
    {
        var store = new InMemoryPreferenceStore();
        if (storedBucket is { } bucket)
        {
            store.SetInt("RATE_US_PERCENT", bucket);
        }

        var remote = new InMemoryRemoteConfigService();
        // Debug mode gets a percentage of 0, which no bucket from 1 to 99 can meet, so a prompt in
        // that case can come only from debug mode itself.
        remote.SetRemoteValue("rate_review_show_percentage", debug ? "0" : "5");
        using var game = new RateUsWorld(store, c => c._isDebug = debug, remote);
        ArriveRemoteValues(game);

        // Drawn buckets are 1 to 99, so a percentage of 5 asks a drawn bucket only by luck: seed it away from that.
        Contrail.Game.Spawning.GameRandom.Seed(1);
        game.GameOverAt(100);

        Assert.Equal(requests, game.Review.Requests);
        if (storedBucket is null)
        {
            // The key is checked before userRateUsPercent is read, because reading the property
            // draws and stores a bucket when none exists. In debug mode nothing is stored and the
            // property gives 0.
            Assert.Equal(!debug, store.HasKey("RATE_US_PERCENT"));
            Assert.Equal(debug ? 0 : store.GetInt("RATE_US_PERCENT"), game.Controller.userRateUsPercent);
        }
    }

    [Fact]
    public void A_drawn_bucket_runs_from_1_to_99_both_ends_included_and_is_stored()
    {
        var store = new InMemoryPreferenceStore();
        using var game = new RateUsWorld(store, c => c._isDebug = false);
        var drawn = new HashSet<int>();

        for (var seed = 0; seed < 3000; seed++)
        {
            Contrail.Game.Spawning.GameRandom.Seed(seed);
            // Without the delete, the bucket stored on the first pass would be returned again and
            // the new seed would have no effect.
            store.DeleteKey("RATE_US_PERCENT");
            var bucket = game.Controller.userRateUsPercent;
            Assert.Equal(bucket, store.GetInt("RATE_US_PERCENT"));
            drawn.Add(bucket);
        }

        // 3000 seeds give about 30 draws for each of the 99 values, and the fixed seeds make the
        // result repeatable. Equality with the whole range catches both a missing end and a value
        // outside it.
        Assert.Equal(Enumerable.Range(1, 99), drawn.Order());
    }

    [Fact]
    public void The_first_remote_values_re_base_the_delay_on_the_fetched_value_still_counted_from_start()
    {
        var remote = new InMemoryRemoteConfigService();
        remote.SetRemoteValue("rate_review_delay", "10");
        using var game = new RateUsWorld(remote: remote);
        Assert.Equal(game.Start.UtcDateTime.AddSeconds(90), game.Controller.nextTimeShow);

        // The values arrive 4 s into the run: the delay still counts from the start, not from then.
        game.SetWallClock(4);
        ArriveRemoteValues(game);

        Assert.Equal(game.Start.UtcDateTime.AddSeconds(10), game.Controller.nextTimeShow);
        game.GameOverAt(10.5);
        Assert.Equal(1, game.Review.Requests);
        // After a prompt the delay counts from that moment: 10.5 + 10 = 20.5 seconds after the
        // start.
        Assert.Equal(game.Start.UtcDateTime.AddSeconds(20.5), game.Controller.nextTimeShow);
    }

    /// <summary>
    /// A request error stops the flow before any launch, hence 0 launches; a launch error comes one
    /// stage later, hence 1.
    /// </summary>
    [Theory]
    [InlineData(ReviewErrorCode.QuotaExceeded, ReviewErrorCode.NoError, "###inapprew ERR QuotaExceeded", 0)]
    [InlineData(ReviewErrorCode.NoError, ReviewErrorCode.NetworkError, "###inapprew ERR NetworkError", 1)]
    public void A_review_service_error_is_logged_with_its_name_ends_the_flow_and_is_not_retried(ReviewErrorCode request, ReviewErrorCode launch, string error, int launches)
    {
        using var game = new RateUsWorld();
        game.Review.RequestError = request;
        game.Review.LaunchError = launch;

        game.GameOverAt(100);
        game.GameOverAt(1000);

        Assert.Equal([error], game.Logs.LinesAt(LogLevel.Error));
        Assert.Equal(1, game.Review.Requests);
        Assert.Equal(launches, game.Review.Launches);
        Assert.DoesNotContain("###inapprew Show DONE", game.Logs.Lines);
        // The mark is set although the flow failed, which is why the game over at 1000 makes no
        // second request.
        Assert.True(game.Controller.isAlreadyRated);
    }

    [Fact]
    public void The_flow_waits_for_the_launch_to_end_before_it_reports_done()
    {
        using var game = new RateUsWorld();
        game.Review.HoldLaunch = true;
        var told = 0;
        game.Controller.onDialogShow += () => told++;

        game.GameOverAt(100);
        Assert.Equal(1, told);
        Assert.Equal(1, game.Review.Launches);
        Assert.DoesNotContain("###inapprew Show DONE", game.Logs.Lines);

        game.Review.FinishLaunch();
        game.World.Step(RateUsWorld.Step);

        Assert.Equal(["###inapprew SHOW...", "###inapprew operation isDone:True isSuccessful:True", "###inapprew Show DONE"], game.Logs.Lines.Where(l => l.StartsWith("###inapprew", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_start_trigger_checks_once_after_two_seconds_of_real_time_even_while_the_game_stands_still()
    {
        using var game = new RateUsWorld(configure: c =>
        {
            c._isTriggerOnStart = true;
            c._showAfterEventCounted = 5;
        });
        game.World.Time.TimeScale = 0f;

        // 120 steps of 1/64 s, plus the one made by RateUsWorld's constructor, come to about 1.89
        // s, just short of the two seconds. The 20 steps after them reach about 2.2 s, and the
        // last 400 add 6.25 s in which a repeated check would show.
        for (var i = 0; i < 120; i++)
        {
            game.World.Step(RateUsWorld.Step);
        }

        Assert.Equal(0, game.Controller.EventsCounter);
        for (var i = 0; i < 20; i++)
        {
            game.World.Step(RateUsWorld.Step);
        }

        Assert.Equal(1, game.Controller.EventsCounter);
        for (var i = 0; i < 400; i++)
        {
            game.World.Step(RateUsWorld.Step);
        }

        Assert.Equal(1, game.Controller.EventsCounter);
    }

    /// <summary>
    /// Completes one remote fetch, then steps a further frame so that the prompt's controller can
    /// react to the values. The isUpdated check keeps a test from going on with defaults by
    /// mistake.
    /// </summary>
    private static void ArriveRemoteValues(RateUsWorld game)
    {
        var controller = FirebaseRemoteConfigController.instance!;
        var fetch = RemoteConfigDriver.UntilFetchStarted(game.World, controller);
        RemoteConfigDriver.AfterFetch(game.World, fetch);
        Assert.True(controller.isUpdated);
        game.World.Step(RateUsWorld.Step);
    }
}
