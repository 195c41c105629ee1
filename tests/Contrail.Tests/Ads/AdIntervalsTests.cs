/*
 * Checks the timing rules that allow or refuse an interstitial, by moving a manual clock and
 * asking the rule again. The rule compares two static readings of AdsIntervals, time since the app
 * start and time since the last advert, with the delay that IntervalsSetting picks from its own
 * fields or from remote values. Each test creates its AdsWorld first, because the clock, the
 * preferences and the remote values it reads come from there.
 */
using Contrail.Ads.Intervals;
using Contrail.Ads.Sdk;
using Contrail.Platform;
using Contrail.Tests.Ads.Support;

namespace Contrail.Tests.Ads;

public class AdIntervalsTests
{
    [Fact]
    public void The_worked_example_refuses_and_allows_at_the_documented_times()
    {
        using var ads = new AdsWorld();
        var rule = new IntervalsSettings { intervals = new IntervalsSetting { delayFirst = 60f, delayBetweenAds = 30f } };
        // Read only for its effect: the first read fixes where the ads clock starts, so it comes
        // before the clock is moved.
        _ = AdsIntervals.secondsAfterInit;

        var answers = new List<(double At, bool Allowed)>();
        void At(double second, Action? then = null)
        {
            // Advances by the difference, so the times are absolute seconds on the ads clock and
            // must be given in rising order.
            ads.Clock.Advance(second - AdsIntervals.secondsAfterInit);
            answers.Add((second, rule.isAdsAllowed));
            then?.Invoke();
        }

        // 45 is under the first delay of 60 and 61 is past it. The advert shown at 61 closes at
        // 75, so 95 is only 20 seconds later, under 30, while 106 is 31 seconds later.
        At(45);
        At(61, rule.SetAdsShowed);
        ads.Clock.Advance(14);
        AdsIntervals.OnAdsWatch();
        At(95);
        At(106);

        Assert.Equal([(45, false), (61, true), (95, false), (106, true)], answers);
    }

    [Fact]
    public void A_rewarded_video_closing_in_between_moves_the_reference_forward()
    {
        using var ads = new AdsWorld();
        var rule = new IntervalsSettings { intervals = new IntervalsSetting { delayFirst = 60f, delayBetweenAds = 30f } };
        _ = AdsIntervals.secondsAfterInit;
        ads.Clock.Advance(75);
        rule.SetAdsShowed();
        AdsIntervals.OnAdsWatch();
        ads.Clock.Advance(25);
        AdsIntervals.OnAdsWatch();
        ads.Clock.Advance(6);

        // At 106 the first close, at 75, is 31 seconds back and would allow a show, but the
        // second, at 100, is only 6 seconds back.
        Assert.False(rule.isAdsAllowed);
        Assert.Equal(6, AdsIntervals.secondsAfterLastAds, 3);
    }

    [Fact]
    public void The_ads_clock_starts_at_the_app_start_on_its_first_read()
    {
        using var ads = new AdsWorld();
        ads.Step(10f, 0.25f);

        Assert.Equal(10, AdsIntervals.secondsAfterInit, 2);
        Assert.Equal(AdsIntervals.secondsAfterInit, AdsIntervals.secondsAfterLastAds, 6);
    }

    [Fact]
    public void Without_a_first_delay_the_first_interstitial_uses_the_between_shows_delay()
    {
        using var ads = new AdsWorld();
        var rule = new IntervalsSetting { delayBetweenAds = 25f };

        Assert.Equal(25f, rule.DelayCurrent);
        Assert.True(ads.LoggedAds("delay1+ 25"));
        rule = new IntervalsSetting { delayFirst = 40f, delayBetweenAds = 25f };
        Assert.Equal(40f, rule.DelayCurrent);
        Assert.True(ads.LoggedAds("delay0 40"));
        // The flag is static and not part of the rule, so the same rule object changes its answer
        // from 40 to 25.
        IntervalsSettings.isShowedOnce = true;
        Assert.Equal(25f, rule.DelayCurrent);
    }

    /// <summary>
    /// A fetched -1 counts as no first delay and falls back to the 30 between shows. The value
    /// under my_first is ignored until the rule names that key.
    /// </summary>
    [Theory]
    [InlineData(false, false, null, null, 60f)]
    [InlineData(true, false, "first_inter_delay", "12", 12f)]
    [InlineData(true, false, "first_inter_delay", "-1", 30f)]
    [InlineData(true, false, "my_first", "7", 60f)]
    [InlineData(true, true, "my_first", "7", 7f)]
    public void Remote_values_override_the_first_delay_only_when_allowed_and_fetched(bool isRemoteFirst, bool customKey, string? key, string? value, float expected)
    {
        using var ads = new AdsWorld();
        if (key is not null)
        {
            ads.Remote.Set(key, value!);
        }

        ads.Remote.Arrive();
        var rule = new IntervalsSetting
        {
            delayFirst = 60f,
            delayBetweenAds = 30f,
            isRemoteFirst = isRemoteFirst,
            remoteKeyFirstCustom = customKey ? "my_first" : string.Empty,
        };

        Assert.Equal(expected, rule.DelayCurrent);
    }

    [Fact]
    public void Remote_values_arriving_after_a_first_lookup_answer_the_next_one()
    {
        using var ads = new AdsWorld();
        ads.Remote.Set("inter_delay", "45");
        var rule = new IntervalsSetting { delayBetweenAds = 30f, isRemote = true };
        // This early lookup must not fix the local 30 as the answer for good.
        Assert.Equal(30f, rule.DelayCurrent);

        ads.Remote.Arrive();

        Assert.Equal(45f, rule.DelayCurrent);
    }

    [Fact]
    public void An_interstitial_asked_for_just_after_the_first_rewarded_video_closed_is_refused()
    {
        using var ads = new AdsWorld();
        var manager = ads.BringUp(AdsWorld.Settings(intervals: new IntervalsSetting { delayBetweenAds = 5f }));
        ads.Step(10f, 0.5f);
        MaxSdkEvents.RaiseRewardedLoaded("R");
        MaxSdkEvents.RaiseInterstitialLoaded("I");
        manager.ShowRewardedVideo(_ => { });
        MaxSdkEvents.RaiseRewardedDisplayed("R");
        MaxSdkEvents.RaiseRewardedHidden("R");

        // Ten seconds since the start would satisfy the delay of 5, but the rewarded video has
        // only just closed.
        manager.ShowInterstitial(() => { });

        Assert.True(ads.LoggedAds("interstitial default: Showing NOT ALLOWED BY INTERVALS"));
    }

    [Fact]
    public void The_first_launch_date_is_written_once_and_reads_back_unchanged()
    {
        using var ads = new AdsWorld();
        var first = AdsIntervals.firstLauncDate;
        Assert.True(PlayerPrefs.HasKey(AdsIntervals.FIRST_LAUNCH_DATE_KEY));

        ads.Clock.Advance(3600);
        Assert.Equal(first, AdsIntervals.firstLauncDate);
        Assert.Equal(3600, AdsIntervals.secondsAfterFirstLaunch, 3);

        // An unreadable stored date gives DateTime.MinValue and does not throw.
        PlayerPrefs.SetString(AdsIntervals.FIRST_LAUNCH_DATE_KEY, "not a date");
        Assert.Equal(DateTime.MinValue, AdsIntervals.firstLauncDate);
    }
}
