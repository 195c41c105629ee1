/*
 * Checks how the ad units and their manager turn requests into mediation network calls, and
 * network events into statuses, counters and callbacks. A typical test brings up a manager in an
 * AdsWorld, raises a loaded event, asks for a show, raises the events of the ad's life and then
 * reads the recorded calls and the callback results. MaxSdkEvents is static and carries an ad unit
 * id, by which units mostly decide whether an event is theirs. Some effects come inside the event
 * and others in a later frame, so where a test calls Frame or Step is part of what it checks.
 */
using Contrail.Ads.Intervals;
using Contrail.Ads.Sdk;
using Contrail.Ads.Units;
using Contrail.Tests.Ads.Support;

namespace Contrail.Tests.Ads;

public class MediationAdapterTests
{
    /// <summary>
    /// The match is by containment, not equality. The event "A1" contains "A1" but not "A12", so it
    /// loads the small unit alone, while the event "A12" contains both identifiers and fails both
    /// units. Identifiers that are prefixes of one another therefore share events.
    /// </summary>
    [Fact]
    public void An_event_is_taken_by_every_unit_whose_identifier_it_contains()
    {
        using var ads = new AdsWorld();
        var big = new MaxAdsInterstitialAdUnit { name = "big", identifier = "A12" };
        var manager = ads.BringUp(AdsWorld.Settings(interstitial: "A1", customInterstitials: [big]));
        var small = manager.adUnitsCurrent!.interstitialUnits.adUnit;

        MaxSdkEvents.RaiseInterstitialLoaded("A1");
        Assert.Equal((LoadStatus.loaded, LoadStatus.loading), (small.loadStatus, big.loadStatus));

        MaxSdkEvents.RaiseInterstitialLoadFailed("A12", 204);
        Assert.Equal((LoadStatus.failed, LoadStatus.failed), (small.loadStatus, big.loadStatus));
    }

    [Fact]
    public void Events_for_an_unknown_id_change_nothing_and_raise_nothing()
    {
        using var ads = new AdsWorld();
        var manager = ads.BringUp();
        var units = manager.adUnitsCurrent!;
        // The banner and the interstitial are loaded first, so a wrongly accepted failure or
        // hidden event would visibly change their status.
        MaxSdkEvents.RaiseBannerLoaded("B");
        MaxSdkEvents.RaiseInterstitialLoaded("I");
        var before = (units.bannerUnits.adUnit.loadStatus, units.interstitialUnits.adUnit.loadStatus, units.rewardedVideoUnits.adUnit.loadStatus);

        // A rewarded click is not among these events, because the rewarded unit counts clicks
        // whatever their id, as a later test shows.
        MaxSdkEvents.RaiseBannerLoadFailed("zzz", 1);
        MaxSdkEvents.RaiseBannerClicked("zzz");
        MaxSdkEvents.RaiseInterstitialLoadFailed("zzz", 1);
        MaxSdkEvents.RaiseInterstitialDisplayFailed("zzz", 1);
        MaxSdkEvents.RaiseInterstitialHidden("zzz");
        MaxSdkEvents.RaiseRewardedLoaded("zzz");
        MaxSdkEvents.RaiseRewardedDisplayed("zzz");
        MaxSdkEvents.RaiseRewardedRewardReceived("zzz", new AdReward("x", 1));
        MaxSdkEvents.RaiseRewardedHidden("zzz");
        MaxSdkEvents.RaiseMRecRevenuePaid("zzz", Info("zzz"));
        // Half a second of frames lets work that was put off to a later frame run before the
        // statuses are compared.
        ads.Step(0.5f);

        Assert.Equal(before, (units.bannerUnits.adUnit.loadStatus, units.interstitialUnits.adUnit.loadStatus, units.rewardedVideoUnits.adUnit.loadStatus));
        Assert.Equal(0, units.interstitialUnits.countersClick);
        // The log line gives the event's id, the unit's own id and the outcome of the match, here
        // False.
        Assert.True(ads.Logged("### [ADS]: rewarded default: Rewarded zzz  R False"));
    }

    [Fact]
    public void Load_requests_reach_the_network_one_second_after_the_units_came_up_and_faster_later()
    {
        using var ads = new AdsWorld();
        // BringUp has already run 0.2 s. With 0.7 s more the total is 0.9 s and no load has gone
        // out; with another 0.2 s it is 1.1 s and one has.
        var manager = ads.BringUp();
        Assert.Equal(0, ads.Sdk.Count("LoadInterstitial I"));
        ads.Step(0.7f);
        Assert.Equal(0, ads.Sdk.Count("LoadInterstitial I"));
        ads.Step(0.2f);
        Assert.Equal(1, ads.Sdk.Count("LoadInterstitial I"));
        Assert.Equal(1, ads.Sdk.Count("CreateBanner B BottomCenter"));
        Assert.Equal(1, ads.Sdk.Count("SetBannerWidth B 320"));

        // The rewarded unit asks once at once and once more after the delay.
        Assert.Equal(2, ads.Sdk.Count("LoadRewardedAd R"));

        // After a failure the next load waits five seconds: at 5.0 s the count is still 1, and 0.1
        // s later it is 2.
        MaxSdkEvents.RaiseInterstitialLoadFailed("I", 204);
        ads.Step(5.0f);
        Assert.Equal(1, ads.Sdk.Count("LoadInterstitial I"));
        ads.Step(0.1f);
        Assert.Equal(2, ads.Sdk.Count("LoadInterstitial I"));
    }

    [Fact]
    public void An_interstitial_closes_in_the_next_dispatcher_pass_then_calls_back_once_and_loads_again()
    {
        using var ads = new AdsWorld();
        var manager = ads.BringUp();
        var unit = manager.adUnitsCurrent!.interstitialUnits.adUnit;
        var paused = 0;
        manager.onPauseForAds += () => paused++;
        MaxSdkEvents.RaiseInterstitialLoaded("I");
        var closed = 0;

        // The status turns to showing and the pause event fires inside this call, before the
        // network has reported anything. The show also marks the interval rule, as the interval
        // check was not skipped.
        manager.ShowInterstitial(() => closed++);
        Assert.Equal(LoadStatus.showing, unit.loadStatus);
        Assert.Equal(1, ads.Sdk.Count("ShowInterstitial I max_placement_invalid"));
        Assert.Equal(1, paused);
        Assert.True(IntervalsSettings.isShowedOnce);

        MaxSdkEvents.RaiseInterstitialDisplayed("I");
        MaxSdkEvents.RaiseInterstitialHidden("I");
        // The hidden event alone changes nothing yet: status and callback wait for the next frame,
        // so code that runs inside the event still sees an ad that is showing.
        Assert.Equal(LoadStatus.showing, unit.loadStatus);
        Assert.Equal(0, closed);

        ads.Frame();
        Assert.Equal(1, closed);
        Assert.Equal(LoadStatus.loading, unit.loadStatus);
        // The line shows that a further load request met a unit already loading and was turned
        // away, so closing leads to one load.
        Assert.True(ads.LoggedAds("interstitial default: Already loading"));
        // Another second of frames would expose a callback that was queued twice.
        ads.Step(1f);
        Assert.Equal(1, closed);
    }

    [Fact]
    public void A_forced_interstitial_that_waited_for_its_load_calls_its_own_close_callback_once()
    {
        using var ads = new AdsWorld();
        var manager = ads.BringUp();
        var unit = (InterstitialAdUnit)manager.adUnitsCurrent!.interstitialUnits.adUnit;
        var closed = 0;

        // The unit is still loading, so a forced show becomes a wait, flagged by isWaitForShowing,
        // and keeps this callback for later.
        unit.Show(() => closed++, isForced: true, isSkipTimerCheck: false);
        Assert.True(unit.isWaitForShowing);
        ads.Step(5f, 0.1f);
        MaxSdkEvents.RaiseInterstitialLoaded("I");
        // The wait notices the load in a frame, not inside the loaded event.
        ads.Frame();

        Assert.Equal(1, ads.Sdk.Count("ShowInterstitial I max_placement_invalid"));
        MaxSdkEvents.RaiseInterstitialDisplayed("I");
        MaxSdkEvents.RaiseInterstitialHidden("I");
        ads.Frame();
        ads.Step(1f);
        Assert.Equal(1, closed);
        Assert.True(IntervalsSettings.isShowedOnce);
    }

    [Fact]
    public void An_interstitial_that_fails_to_display_never_calls_back_and_reloads_after_five_seconds()
    {
        using var ads = new AdsWorld();
        var manager = ads.BringUp();
        var unit = manager.adUnitsCurrent!.interstitialUnits.adUnit;
        MaxSdkEvents.RaiseInterstitialLoaded("I");
        // Together with BringUp this makes 1.2 s, past the delayed first load, so the start-up
        // requests are in the baseline and the rise of one below can come from the reload alone.
        ads.Step(1f);
        var loads = ads.Sdk.Count("LoadInterstitial I");
        var closed = 0;
        manager.ShowInterstitial(() => closed++);

        // The failed status is set inside the event. After 5.2 s, just beyond the five-second
        // delay, the unit is loading again, and the caller has still not been told anything.
        MaxSdkEvents.RaiseInterstitialDisplayFailed("I", -23);
        Assert.Equal(LoadStatus.failed, unit.loadStatus);
        ads.Step(5.2f);
        Assert.Equal(LoadStatus.loading, unit.loadStatus);
        Assert.Equal(loads + 1, ads.Sdk.Count("LoadInterstitial I"));
        Assert.Equal(0, closed);
    }

    [Fact]
    public void An_interstitial_shown_without_the_interval_check_does_not_mark_the_interval_rule()
    {
        using var ads = new AdsWorld();
        var manager = ads.BringUp();
        var unit = manager.adUnitsCurrent!.interstitialUnits.adUnit;
        MaxSdkEvents.RaiseInterstitialLoaded("I");
        var closed = 0;

        // The arguments are isForced false and isSkipTimerCheck true. A show that skips the
        // interval check still calls back on close but leaves isShowedOnce untouched, unlike one
        // that goes through the check.
        unit.Show(() => closed++, false, true);
        MaxSdkEvents.RaiseInterstitialHidden("I");
        ads.Frame();

        Assert.Equal(1, closed);
        Assert.False(IntervalsSettings.isShowedOnce);
    }

    [Fact]
    public void An_interstitial_refused_by_its_interval_or_not_ready_calls_nothing_back()
    {
        using var ads = new AdsWorld();
        // The first ad is barred for 60 s, so the show right after start-up is refused even though
        // the unit is loaded.
        var manager = ads.BringUp(AdsWorld.Settings(intervals: new IntervalsSetting { delayFirst = 60f, delayBetweenAds = 30f }));
        var closed = 0;
        MaxSdkEvents.RaiseInterstitialLoaded("I");

        manager.ShowInterstitial(() => closed++);
        Assert.True(ads.LoggedAds("interstitial default: Showing NOT ALLOWED BY INTERVALS"));

        // 122 frames of 0.5 s carry both clocks past the first delay. The load failure then makes
        // readiness, not the interval, the reason for the second refusal.
        ads.Step(61f, 0.5f);
        MaxSdkEvents.RaiseInterstitialLoadFailed("I", 204);
        manager.ShowInterstitial(() => closed++);
        // Ten seconds cover the reload after the failure, so a show kept waiting in secret would
        // have had time to come out.
        ads.Step(10f, 0.5f);

        Assert.Equal(0, ads.Sdk.Calls.Count(c => c.StartsWith("ShowInterstitial", StringComparison.Ordinal)));
        Assert.Equal(0, closed);
    }

    /// <summary>
    /// Each row is a sequence of events with the result it must give. A reward counts when it
    /// follows the display and carries the unit's own id; one that comes early, or belongs to
    /// another unit, gives false, and so does a failed display without any hidden event.
    /// </summary>
    public static TheoryData<string[], bool> RewardedEndings => new()
    {
        { ["displayed", "reward", "hidden"], true },
        { ["displayed", "hidden"], false },
        { ["reward", "displayed", "hidden"], false },
        { ["displayed", "reward of another unit", "hidden"], false },
        { ["display failed"], false },
    };

    /// <summary>
    /// Runs each row against a loaded unit and listens twice, through the show's callback and
    /// through OnRewardVideoWatched. No frame runs after the events, so both answers must come
    /// inside them, unlike an interstitial's close.
    /// </summary>
    [Theory]
    [MemberData(nameof(RewardedEndings))]
    public void A_rewarded_video_reports_true_only_for_a_reward_between_its_display_and_its_hiding(string[] events, bool expected)
    {
        using var ads = new AdsWorld();
        var manager = ads.BringUp();
        var unit = manager.adUnitsCurrent!.rewardedVideoUnits.adUnit;
        MaxSdkEvents.RaiseRewardedLoaded("R");
        var results = new List<bool>();
        var told = new List<bool>();
        unit.OnRewardVideoWatched += told.Add;

        manager.ShowRewardedVideo(results.Add);
        Assert.Equal(1, ads.Sdk.Count("ShowRewardedAd R max_placement_invalid"));
        foreach (var e in events)
        {
            switch (e)
            {
                case "displayed":
                    MaxSdkEvents.RaiseRewardedDisplayed("R");
                    break;
                case "reward":
                    MaxSdkEvents.RaiseRewardedRewardReceived("R", new AdReward("coins", 1));
                    break;
                case "reward of another unit":
                    // "Q" is an id that no unit holds, so this reward has to be ignored.
                    MaxSdkEvents.RaiseRewardedRewardReceived("Q", new AdReward("coins", 1));
                    break;
                case "hidden":
                    MaxSdkEvents.RaiseRewardedHidden("R");
                    break;
                case "display failed":
                    MaxSdkEvents.RaiseRewardedDisplayFailed("R", -23);
                    break;
            }
        }

        // Comparing whole lists also proves that each listener was told exactly once.
        Assert.Equal([expected], results);
        Assert.Equal([expected], told);
        // A hidden ad is already loading its successor, while a failed display stays failed until
        // its delayed reload.
        Assert.Equal(events.Contains("hidden") ? LoadStatus.loading : LoadStatus.failed, unit.loadStatus);
    }

    /// <summary>
    /// The error callback takes the place of the false result: without one, the same failure
    /// reports false, as the "display failed" row above shows. The hidden event that follows adds
    /// no second answer.
    /// </summary>
    [Fact]
    public void A_rewarded_display_failure_with_an_error_callback_calls_only_the_error_callback()
    {
        using var ads = new AdsWorld();
        var manager = ads.BringUp();
        MaxSdkEvents.RaiseRewardedLoaded("R");
        var results = new List<bool>();
        var errors = 0;

        manager.ShowRewardedVideo(results.Add, string.Empty, false, string.Empty, () => errors++);
        MaxSdkEvents.RaiseRewardedDisplayFailed("R", -23);
        MaxSdkEvents.RaiseRewardedHidden("R");

        Assert.Equal(1, errors);
        Assert.Empty(results);
    }

    /// <summary>
    /// The wait has no limit within the 20 s run here, where the test creates no loading screen.
    /// The frame after the load lets the wait see it and send the show request.
    /// </summary>
    [Fact]
    public void A_rewarded_show_of_a_loading_unit_is_forced_and_shows_when_the_unit_loads()
    {
        using var ads = new AdsWorld();
        var manager = ads.BringUp();
        var unit = manager.adUnitsCurrent!.rewardedVideoUnits.adUnit;
        var results = new List<bool>();

        unit.Show(results.Add, false);
        Assert.True(unit.isWaitForShowing);
        ads.Step(20f, 0.1f);
        MaxSdkEvents.RaiseRewardedLoaded("R");
        ads.Frame();

        Assert.Equal(1, ads.Sdk.Count("ShowRewardedAd R max_placement_invalid"));
        MaxSdkEvents.RaiseRewardedDisplayed("R");
        MaxSdkEvents.RaiseRewardedRewardReceived("R", new AdReward("coins", 1));
        MaxSdkEvents.RaiseRewardedHidden("R");
        Assert.Equal([true], results);
    }

    /// <summary>
    /// Without a reachable network there is no load to wait for, so the answer is false inside the
    /// call, before any frame has run.
    /// </summary>
    [Fact]
    public void A_rewarded_show_that_cannot_wait_reports_false_at_once()
    {
        using var ads = new AdsWorld();
        var manager = ads.BringUp();
        var unit = manager.adUnitsCurrent!.rewardedVideoUnits.adUnit;
        ads.Network.IsReachable = false;
        var results = new List<bool>();

        unit.Show(results.Add, false);

        Assert.Equal([false], results);
        Assert.True(ads.LoggedAds("rewarded default: Not showed! OnReward(false)"));
    }

    /// <summary>
    /// The unit is loaded, so the checker alone is the reason for the refusal. This path gives
    /// neither true nor false, unlike an unreachable network, so a caller cannot count on an answer
    /// to each request.
    /// </summary>
    [Fact]
    public void A_rewarded_show_refused_by_the_ads_allowed_checker_calls_nothing_back()
    {
        using var ads = new AdsWorld();
        var manager = ads.BringUp();
        var unit = manager.adUnitsCurrent!.rewardedVideoUnits.adUnit;
        MaxSdkEvents.RaiseRewardedLoaded("R");
        manager.AddAdsAllowChecker(() => false);
        var results = new List<bool>();

        unit.Show(results.Add, false);

        Assert.Empty(results);
        Assert.Equal(0, ads.Sdk.Calls.Count(c => c.StartsWith("ShowRewardedAd", StringComparison.Ordinal)));
    }

    [Fact]
    public void Rewarded_clicks_count_whatever_the_id_and_displays_count_rewarded_shows()
    {
        using var ads = new AdsWorld();
        var manager = ads.BringUp();
        var unit = manager.adUnitsCurrent!.rewardedVideoUnits.adUnit;

        // Clicks are not matched against the unit's id, so an event for "elsewhere" raises both
        // the current and the total counter.
        MaxSdkEvents.RaiseRewardedClicked("elsewhere");
        MaxSdkEvents.RaiseRewardedDisplayed("R");

        Assert.Equal(1, unit.counterClick);
        Assert.Equal(1, unit.counterClickTotal);
        Assert.Equal(1, unit.counterReward);
        Assert.Equal(1, unit.counterRewardTotal);
    }

    [Fact]
    public void A_banner_shows_through_the_network_and_a_refresh_makes_it_read_loaded_again()
    {
        using var ads = new AdsWorld();
        var manager = ads.BringUp();
        var banner = manager.adUnitsCurrent!.bannerUnits.adUnit;
        MaxSdkEvents.RaiseBannerLoaded("B");

        manager.ShowBanner(string.Empty, string.Empty, false);
        Assert.Equal(LoadStatus.showing, banner.loadStatus);
        Assert.True(manager.IsBannerShowing());
        Assert.Equal(1, ads.Sdk.Count("SetBannerPlacement B max_placement_invalid"));
        Assert.Equal(1, ads.Sdk.Count("ShowBanner B"));

        // A refresh arrives as another loaded event and sets the status back from showing to
        // loaded. IsBannerShowing then answers false, although the test asked for no hide.
        MaxSdkEvents.RaiseBannerLoaded("B");
        Assert.False(manager.IsBannerShowing());

        MaxSdkEvents.RaiseBannerClicked("B");
        Assert.Equal(1, banner.counterClickTotal);
    }

    /// <summary>
    /// Zero frames puts the hide before the forced wait has had a frame to run; three frames puts
    /// it in the middle of the wait. Both must cancel the show, so that the later load leaves the
    /// banner loaded and unshown.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void A_banner_hide_before_the_load_dismisses_a_forced_show(int framesBetween)
    {
        using var ads = new AdsWorld();
        var manager = ads.BringUp();
        var banner = manager.adUnitsCurrent!.bannerUnits.adUnit;

        banner.Show(true);
        for (var i = 0; i < framesBetween; i++)
        {
            ads.Frame();
        }

        manager.HideBanner();
        MaxSdkEvents.RaiseBannerLoaded("B");
        ads.Step(1f);

        Assert.Equal(0, ads.Sdk.Count("ShowBanner B"));
        Assert.Equal(LoadStatus.loaded, banner.loadStatus);
        Assert.True(ads.LoggedAds("banner default: Show dismissed!"));
    }

    /// <summary>
    /// The second call returns early because the unit is already waiting. The first wait goes on
    /// untouched, so the load leads to a single ShowBanner request.
    /// </summary>
    [Fact]
    public void A_second_show_during_a_forced_wait_is_skipped_and_the_banner_shows_once()
    {
        using var ads = new AdsWorld();
        var manager = ads.BringUp();
        var banner = manager.adUnitsCurrent!.bannerUnits.adUnit;

        banner.Show(true);
        banner.Show(false);
        Assert.True(ads.LoggedAds("banner default: Show skip, cuz unit already waiting for showing!"));

        MaxSdkEvents.RaiseBannerLoaded("B");
        ads.Frame();
        Assert.Equal(1, ads.Sdk.Count("ShowBanner B"));
        Assert.Contains(ads.Logs.Lines, l => l.StartsWith("SHOW  ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_forced_wait_whose_waiting_was_called_off_shows_nothing()
    {
        using var ads = new AdsWorld();
        var manager = ads.BringUp();
        var banner = manager.adUnitsCurrent!.bannerUnits.adUnit;

        banner.Show(true);
        ads.Frame();
        // Clearing the flag from outside calls the wait off. The unforced show that follows meets
        // a unit still loading and starts nothing, and the old wait ends with the cancel message
        // without showing.
        banner.isWaitForShowing = false;
        banner.Show(false);
        MaxSdkEvents.RaiseBannerLoaded("B");
        ads.Step(0.5f);

        Assert.True(ads.LoggedAds("banner default: Cancelled by NoWaiting!"));
        Assert.Equal(0, ads.Sdk.Count("ShowBanner B"));
    }

    /// <summary>
    /// Hiding must not turn a failed banner into a loaded one, since a later show would then trust
    /// a view that has no ad. The failure's reload still comes after its five seconds.
    /// </summary>
    [Fact]
    public void A_banner_hide_keeps_a_banner_that_is_not_showing_in_its_own_status()
    {
        using var ads = new AdsWorld();
        var manager = ads.BringUp();
        var banner = manager.adUnitsCurrent!.bannerUnits.adUnit;
        MaxSdkEvents.RaiseBannerLoadFailed("B", 204);

        manager.HideBanner();
        Assert.Equal(LoadStatus.failed, banner.loadStatus);

        // The failure's reload re-creates the banner view.
        ads.Step(5.2f);
        Assert.Equal(LoadStatus.loading, banner.loadStatus);
        Assert.Equal(1, ads.Sdk.Count("DestroyBanner B"));
    }

    [Fact]
    public void A_custom_unit_without_identifier_answers_for_the_default_unit_and_shows_through_it()
    {
        using var ads = new AdsWorld();
        var custom = new MaxAdsInterstitialAdUnit { name = "menu", identifier = string.Empty };
        var manager = ads.BringUp(AdsWorld.Settings(customInterstitials: [custom]));
        // A lookup finds a custom unit by its name, and a name that nobody has falls back to the
        // default unit.
        Assert.Same(custom, manager.adUnitsCurrent!.interstitialUnits.GetAdUnit("menu"));
        Assert.Same(manager.adUnitsCurrent!.interstitialUnits.adUnit, manager.adUnitsCurrent!.interstitialUnits.GetAdUnit("nobody"));
        Assert.False(custom.IsLoaded());

        // The event is for the default unit's id "I", yet the custom unit reads loaded too. A show
        // asked for by the name "menu" goes to the network as "I" and still returns the close to
        // the caller's own callback.
        MaxSdkEvents.RaiseInterstitialLoaded("I");
        Assert.True(custom.IsLoaded());
        var closed = 0;
        manager.ShowInterstitial(() => closed++, "menu");
        Assert.Equal(1, ads.Sdk.Count("ShowInterstitial I max_placement_invalid"));
        MaxSdkEvents.RaiseInterstitialHidden("I");
        ads.Frame();
        Assert.Equal(1, closed);
    }

    /// <summary>
    /// The request ends in a log line: no close callback runs, so the caller learns nothing from
    /// the refusal.
    /// </summary>
    [Fact]
    public void A_default_interstitial_without_identifier_refuses_instead_of_handing_the_request_to_itself()
    {
        using var ads = new AdsWorld();
        var manager = ads.BringUp(AdsWorld.Settings(interstitial: string.Empty));
        var closed = 0;

        manager.ShowInterstitial(() => closed++);

        Assert.Equal(0, closed);
        Assert.True(ads.LoggedAds("[NOT-INTIED] interstitial default: (default_identifier) intervals is OK - show default ads"));
    }

    /// <summary>
    /// Builds the revenue details for an ad unit id. The other fields are fixed, because its one
    /// caller checks an id that no unit takes.
    /// </summary>
    private static AdInfo Info(string id) => new("net", id, "INTER", 0.01, "exact", "np", "p", "cr");
}
