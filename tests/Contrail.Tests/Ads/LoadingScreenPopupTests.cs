/*
 * Drives LoadingScreenPopup frame by frame in a fresh AdsWorld and checks when it shows, fails,
 * hides and freezes the game. The earlier tests hand the screen a ProbeUnit whose status they
 * force by hand, so the screen's own timing is tested apart from any network. The later ones bring
 * up a manager and raise MaxSdkEvents, so a request travels through an ad unit to the screen and
 * on to the fake network. The fake answers no request, so a load, display or close happens when a
 * test forces or raises it.
 */
using Contrail.Ads.Screens;
using Contrail.Ads.Sdk;
using Contrail.Ads.Units;
using Contrail.Tests.Ads.Support;

namespace Contrail.Tests.Ads;

public class LoadingScreenPopupTests
{
    /// <summary>
    /// At 0.01 s a frame, the 0.05 s windows asserted below leave room for about five frames of
    /// delay.
    /// </summary>
    private const float Frame = 0.01f;

    /// <summary>
    /// The unit is loaded before Show, yet the action must not run inside Show or in the first
    /// frame. The screen stays up after the action, since hiding it belongs to the close or the
    /// timeout.
    /// </summary>
    [Fact]
    public void Without_an_ads_break_a_loaded_unit_is_shown_two_frames_after_the_request()
    {
        using var ads = new AdsWorld();
        var (screen, unit) = Setup(ads);
        unit.Force(LoadStatus.loaded);
        var shown = 0;

        screen.Show(unit, () => shown++, null);
        Assert.True(screen.State);
        ads.Frame(Frame);
        Assert.Equal(0, shown);
        ads.Frame(Frame);
        Assert.Equal(1, shown);
        Assert.True(screen.State);
    }

    [Fact]
    public void With_an_ads_break_the_show_follows_the_countdown_and_then_the_load()
    {
        using var ads = new AdsWorld();
        var (screen, unit) = Setup(ads);
        screen.isAdsBreak = true;
        // Null means not shown yet, which also keeps the loop below running until the action fires
        // or 5 s have passed.
        float? shownAt = null;
        var start = ads.World.Time.RealtimeSinceStartup;
        var numbers = new List<(string Text, float At)>();

        screen.Show(unit, () => shownAt = ads.World.Time.RealtimeSinceStartup - start, null);
        while (ads.World.Time.RealtimeSinceStartup - start < 5f && shownAt is null)
        {
            // The text is sampled before the frame runs, so the first entry is what Show itself
            // left there. A new entry is added just when the text changes, which gives one start
            // time for each number.
            var text = screen._textCountdown!.Content;
            if (numbers.Count == 0 || numbers[^1].Text != text)
            {
                numbers.Add((text, ads.World.Time.RealtimeSinceStartup - start));
            }

            // The load is held back until 3.5 s, a second after a 2.5 s countdown (five numbers of
            // 0.5 s) has ended. A show between 3.5 and 3.56 s therefore proves that the screen
            // waited for the load and not just for the countdown.
            if (ads.World.Time.RealtimeSinceStartup - start >= 3.5f && unit.loadStatus != LoadStatus.loaded)
            {
                unit.Force(LoadStatus.loaded);
            }

            ads.Frame(Frame);
        }

        Assert.NotNull(shownAt);
        Assert.InRange(shownAt!.Value, 3.5f, 3.56f);
        // The check after this one skips the empty text and "5", so "4" is due at 0.5 s, "3" at
        // 1.0 s and "1" at 2.0 s, each at most 0.03 s late.
        Assert.Equal(["", "5", "4", "3", "2", "1"], numbers.Select(n => n.Text));

        // Each number stands for half a second.
        Assert.All(numbers.Skip(2).Select((n, i) => n.At - (0.5f * (i + 1))), d => Assert.InRange(d, 0f, 0.03f));
    }

    [Fact]
    public void A_unit_that_never_loads_fails_after_four_seconds_and_the_screen_hides_at_four_point_two()
    {
        using var ads = new AdsWorld();
        var (screen, unit) = Setup(ads);
        float? failedAt = null;
        float? hiddenAt = null;
        var shown = 0;

        // The times noted here are absolute, with no start time subtracted, so the ranges below
        // rely on a fresh world's clock reading about zero at this call.
        screen.Show(unit, () => shown++, () => failedAt = ads.World.Time.RealtimeSinceStartup);
        for (var i = 0; i < 500; i++)
        {
            ads.Frame(Frame);
            if (hiddenAt is null && !screen.State)
            {
                hiddenAt = ads.World.Time.RealtimeSinceStartup;
            }
        }

        Assert.Equal(0, shown);
        Assert.InRange(failedAt!.Value, 4.0f, 4.05f);
        Assert.InRange(hiddenAt!.Value, 4.2f, 4.25f);
    }

    [Fact]
    public void With_an_ads_break_and_no_load_the_safety_timeout_hides_the_screen_before_either_action()
    {
        using var ads = new AdsWorld();
        var (screen, unit) = Setup(ads);
        screen.isAdsBreak = true;
        var calls = 0;
        float? hiddenAt = null;

        screen.Show(unit, () => calls++, () => calls++);
        // 800 frames make 8 s, far beyond the hide at 4.2 s, so an action that still ran after the
        // hide would be counted.
        for (var i = 0; i < 800; i++)
        {
            ads.Frame(Frame);
            if (hiddenAt is null && !screen.State)
            {
                hiddenAt = ads.World.Time.RealtimeSinceStartup;
            }
        }

        Assert.InRange(hiddenAt!.Value, 4.2f, 4.25f);
        Assert.Equal(0, calls);
        Assert.True(ads.Logged("##### HIDE"));
    }

    [Fact]
    public void The_timings_are_real_time_so_the_screen_works_while_it_freezes_the_game_and_restores_the_time_scale()
    {
        using var ads = new AdsWorld();
        var (screen, unit) = Setup(ads, isTimeStop: true);
        // A scale other than 1 shows that the screen puts back the value it found and not a fixed
        // default.
        ads.World.Time.TimeScale = 0.5f;
        var failed = 0;

        screen.Show(unit, null, () => failed++);
        Assert.Equal(0f, ads.World.Time.TimeScale);
        // The scale is 0 during this step, so a wait measured in scaled time would not end and the
        // failure would not arrive.
        ads.Step(4.5f, Frame);

        Assert.Equal(1, failed);
        Assert.False(screen.State);
        Assert.Equal(0.5f, ads.World.Time.TimeScale);
    }

    /// <summary>
    /// The first request is dropped without a word: neither its show action nor its failure action
    /// runs. The second starts over 2 s in and shows within five frames, because its unit is loaded
    /// at once.
    /// </summary>
    [Fact]
    public void A_second_request_during_a_request_restarts_the_phase_with_the_new_unit_and_actions()
    {
        using var ads = new AdsWorld();
        var (screen, unit) = Setup(ads);
        var other = new ProbeUnit();
        var calls = new List<string>();
        screen.Show(unit, () => calls.Add("first"), () => calls.Add("first failed"));
        ads.Step(2f, Frame);

        screen.Show(other, () => calls.Add("second"), () => calls.Add("second failed"));
        other.Force(LoadStatus.loaded);
        ads.Step(0.05f, Frame);

        Assert.Equal(["second"], calls);
        Assert.Same(other, screen.adUnit);
    }

    [Fact]
    public void With_the_legacy_switch_on_remote_timings_are_never_read()
    {
        using var ads = new AdsWorld();
        var (screen, _) = Setup(ads);
        ads.Remote.Arrive();
        ads.Remote.Set("ads_break", "9");
        screen.SetTimings(new LoadingScreenPopup.AdsLoadingScreenTimings
        {
            _timeToShow = new LoadingScreenPopup.AdsLoadingScreenRemoteTiming { _isRemote = true, _keyRemote = "ads_break" },
        });

        // These reads come before the switch is turned off, so the lookup count of 0 covers them.
        // The same timings then give 9 from the remote text in place of 2.5, and the starting
        // count drops from 4 to 2.
        Assert.Equal(2.5f, screen.timeAdsBreakCounting);
        Assert.Equal(4, screen._startingCount);
        Assert.Equal(0, ads.Remote.Lookups);

        screen.isSetLegacy = false;
        Assert.Equal(9f, screen.timeAdsBreakCounting);
        Assert.Equal(2, screen._startingCount);
    }

    [Fact]
    public void An_interstitial_goes_through_the_screen_and_the_close_hides_it()
    {
        using var ads = new AdsWorld();
        var screen = LoadingScreenPopup.Create();
        var manager = ads.BringUp();
        var unit = manager.adUnitsCurrent!.interstitialUnits.adUnit;
        unit._isShowAdsBreakPopup = true;
        MaxSdkEvents.RaiseInterstitialLoaded("I");
        var closed = 0;

        manager.ShowInterstitial(() => closed++);
        Assert.True(screen.isAdsBreak);
        Assert.True(screen.State);
        // 2.6 s is just past the 2.5 s countdown, so the network has been asked to show while the
        // screen is still up.
        ads.Step(2.6f, Frame);
        Assert.Equal(1, ads.Sdk.Count("ShowInterstitial I max_placement_invalid"));
        Assert.True(screen.State);

        MaxSdkEvents.RaiseInterstitialHidden("I");
        // The close is handled in the frame after the event, so the asserts need this frame.
        ads.Frame(Frame);
        Assert.False(screen.State);
        Assert.Equal(1, closed);
    }

    [Fact]
    public void A_full_screen_ad_outlasting_the_safety_time_keeps_the_game_frozen_until_it_closes()
    {
        using var ads = new AdsWorld();
        var screen = LoadingScreenPopup.Create(isTimeStop: true);
        var manager = ads.BringUp();
        var unit = manager.adUnitsCurrent!.interstitialUnits.adUnit;
        unit._isShowAdsBreakPopup = true;
        MaxSdkEvents.RaiseInterstitialLoaded("I");
        var closed = 0;

        manager.ShowInterstitial(() => closed++);
        ads.Step(2.6f, Frame);
        Assert.Equal(1, ads.Sdk.Count("ShowInterstitial I max_placement_invalid"));
        MaxSdkEvents.RaiseInterstitialDisplayed("I");
        // With the display reported, 10 s pass without the hide that comes at 4.2 s when no ad
        // opens. The screen and the frozen time scale now last until the hidden event has been
        // handled.
        ads.Step(10f, Frame);

        Assert.True(screen.State);
        Assert.Equal(0f, ads.World.Time.TimeScale);
        Assert.Equal(0, closed);

        MaxSdkEvents.RaiseInterstitialHidden("I");
        ads.Frame(Frame);
        Assert.False(screen.State);
        Assert.Equal(1f, ads.World.Time.TimeScale);
        Assert.Equal(1, closed);
    }

    /// <summary>
    /// No load is ever raised, so the request must end by itself within 4.5 s and answer false
    /// once.
    /// </summary>
    [Fact]
    public void A_rewarded_video_that_is_not_loaded_cannot_start_the_screen_but_reports_false()
    {
        using var ads = new AdsWorld();
        var screen = LoadingScreenPopup.Create();
        var manager = ads.BringUp();
        var unit = manager.adUnitsCurrent!.rewardedVideoUnits.adUnit;
        var results = new List<bool>();

        unit.Show(results.Add, false);
        ads.Step(4.5f, Frame);

        Assert.Equal([false], results);
        Assert.True(ads.LoggedAds("rewarded default: Can't show AFTER spinner"));
    }

    /// <summary>
    /// Creates the screen first and checks that it is the shared instance, then leaves the unit in
    /// loading, so a test decides when, or whether, the load succeeds.
    /// </summary>
    private static (LoadingScreenPopup Screen, ProbeUnit Unit) Setup(AdsWorld ads, bool isTimeStop = false)
    {
        var screen = LoadingScreenPopup.Create(isTimeStop);
        Assert.Same(screen, LoadingScreenPopup.instance);
        var unit = new ProbeUnit();
        unit.Force(LoadStatus.loading);
        return (screen, unit);
    }
}
