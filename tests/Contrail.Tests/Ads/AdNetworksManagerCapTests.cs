/*
 * Checks the daily limit that AdNetworksManagerCap lays over the ad manager. The component counts
 * SDK events per ad unit, loads for banners and displays for interstitials and rewarded videos,
 * and refuses a show once the count reaches the unit's remote adShowCap_ value. Counters and their
 * key list live in PlayerPrefs and are wiped when the UTC date changes. A test typically brings up
 * the manager in an AdsWorld, sets a cap, creates the component with CreateCap, raises
 * MaxSdkEvents and then reads the counters, the log and the recorded SDK calls.
 */
using Contrail.Ads;
using Contrail.Ads.Sdk;
using Contrail.Engine.Core;
using Contrail.Engine.Input;
using Contrail.Engine.Logging;
using Contrail.Platform;
using Contrail.Tests.Ads.Support;

namespace Contrail.Tests.Ads;

public class AdNetworksManagerCapTests
{
    /// <summary>
    /// The three ids must give different counter keys or their counts would mix. By the
    /// four-character rule they become cnt_ba7-, cnt_in3- and cnt_re5-.
    /// </summary>
    private const string Banner = "ban-unit-7";
    private const string Inter = "int-unit-3";
    private const string Rewarded = "rew-unit-5";

    [Theory]
    [InlineData("ab123xy", "cnt_abyx")]
    [InlineData("ab999xy", "cnt_abyx")]
    [InlineData("ab", "cnt_abba")]
    [InlineData("a", "cnt_unknown")]
    [InlineData("", "cnt_unknown")]
    public void A_counter_key_is_the_first_second_last_and_second_to_last_character(string id, string key) =>
        Assert.Equal(key, AdNetworksManagerCap.GetSaveIdentifier(id));

    [Fact]
    public void Two_units_that_share_the_four_characters_share_one_counter_and_the_key_list_starts_with_a_comma()
    {
        using var ads = new AdsWorld();
        var cap = CreateCap(ads);

        MaxSdkEvents.RaiseInterstitialDisplayed("ab123xy");
        MaxSdkEvents.RaiseInterstitialDisplayed("ab999xy");
        MaxSdkEvents.RaiseRewardedDisplayed("zz1");

        Assert.Equal(2, cap.GetAdShowCounter("ab123xy"));
        Assert.Equal(2, cap.GetAdShowCounter("ab999xy"));
        // A key is appended with its comma in front when it is first counted, so the second
        // display under cnt_abyx adds nothing to the list. The log line below shows a cap of
        // 999999 because no remote value was set for the unit.
        Assert.Equal(",cnt_abyx,cnt_zz1z", PlayerPrefs.GetString("__adnmc_keys"));
        Assert.True(ads.Logged("###ADSCOUNTER Inter ab999xy showed 2 times! Cap: 999999"));
    }

    [Theory]
    [InlineData(4, true)]
    [InlineData(5, false)]
    public void A_banner_show_through_the_extension_is_refused_from_the_load_that_reaches_the_cap(int loads, bool shown)
    {
        using var ads = new AdsWorld();
        ads.BringUp(AdsWorld.Settings(banner: Banner, interstitial: Inter, rewarded: Rewarded));
        ads.Remote.Set("adShowCap_" + Banner, "5");
        var cap = CreateCap(ads);
        // With a cap of 5, four loads leave room and the fifth uses it up: a show is refused as
        // soon as the count equals the cap.
        for (var i = 0; i < loads; i++)
        {
            MaxSdkEvents.RaiseBannerLoaded(Banner);
        }

        ads.Sdk.Calls.Clear();
        cap.ShowBanner(string.Empty, string.Empty, false);
        ads.Step(0.2f);

        Assert.Equal(shown ? 1 : 0, ads.Sdk.Count("ShowBanner " + Banner));
        Assert.Equal(!shown, ads.Logged("###ADSCOUNTER Can't show banner " + Banner + " cuz cap 5"));
        Assert.Equal(0, ads.Sdk.Count("HideBanner " + Banner));
    }

    [Fact]
    public void The_sixth_banner_load_of_the_day_hides_the_banners_and_a_capped_banner_show_through_the_extension_is_refused()
    {
        using var ads = new AdsWorld();
        ads.BringUp(AdsWorld.Settings(banner: Banner, interstitial: Inter, rewarded: Rewarded));
        ads.Remote.Set("adShowCap_" + Banner, "5");
        var cap = CreateCap(ads);

        MaxSdkEvents.RaiseBannerLoaded(Banner);
        cap.ShowBanner(string.Empty, string.Empty, false);
        for (var i = 0; i < 4; i++)
        {
            MaxSdkEvents.RaiseBannerLoaded(Banner);
        }

        Assert.Equal(1, ads.Sdk.Count("ShowBanner " + Banner));
        Assert.Equal(0, ads.Sdk.Count("HideBanner " + Banner));

        // One load before the show and four after it make 5, and the banner stayed. This sixth
        // load goes past the cap and hides it, so hiding starts one load later than refusing a
        // show.
        MaxSdkEvents.RaiseBannerLoaded(Banner);
        Assert.True(ads.Logged("###ADSCOUNTER Hide banner " + Banner + " due to its cap! 5"));
        Assert.Equal(1, ads.Sdk.Count("HideBanner " + Banner));

        ads.Sdk.Calls.Clear();
        cap.ShowBanner(string.Empty, string.Empty, false);
        ads.Step(0.2f);
        Assert.True(ads.Logged("###ADSCOUNTER Can't show banner " + Banner + " cuz cap 5"));
        Assert.Equal(0, ads.Sdk.Count("ShowBanner " + Banner));
    }

    [Fact]
    public void An_interstitial_shown_as_often_as_its_cap_reads_not_loaded_and_is_not_shown()
    {
        using var ads = new AdsWorld();
        var manager = ads.BringUp(AdsWorld.Settings(banner: Banner, interstitial: Inter, rewarded: Rewarded));
        ads.Remote.Set("adShowCap_" + Inter, "2");
        var cap = CreateCap(ads);
        MaxSdkEvents.RaiseInterstitialLoaded(Inter);
        Assert.True(cap.IsInterstitialLoaded(Inter));

        MaxSdkEvents.RaiseInterstitialDisplayed(Inter);
        MaxSdkEvents.RaiseInterstitialDisplayed(Inter);

        // The manager still reports the advert as loaded: the cap is laid over its answer and does
        // not change it.
        Assert.True(manager.IsInterstitialLoaded(Inter));
        Assert.False(cap.IsInterstitialLoaded(Inter));
        Assert.True(ads.Logged("###ADSCOUNTER Inter " + Inter + " not loaded cuz cap 2"));
        var closed = 0;
        cap.ShowInterstitial(() => closed++, string.Empty);
        ads.Step(1f);
        Assert.True(ads.Logged("###ADSCOUNTER Can't show inter " + Inter + " cuz cap 2"));
        Assert.Equal(0, ads.Sdk.Count("ShowInterstitial " + Inter + " "));
        Assert.DoesNotContain(ads.Sdk.Calls, c => c.StartsWith("ShowInterstitial", StringComparison.Ordinal));
        // A refused show drops the callback, so a caller must not wait for it to go on.
        Assert.Equal(0, closed);
    }

    [Fact]
    public void A_rewarded_request_before_the_manager_is_up_hears_false_at_once()
    {
        using var ads = new AdsWorld();
        var cap = CreateCap(ads);
        var answers = new List<bool>();

        cap.ShowRewardedVideo(answers.Add, string.Empty, true, "p", null);

        // The answer comes without a frame in between, unlike a capped request, which gets none.
        Assert.Equal([false], answers);
    }

    [Fact]
    public void A_capped_rewarded_request_never_calls_back_and_reads_not_loaded()
    {
        using var ads = new AdsWorld();
        ads.BringUp(AdsWorld.Settings(banner: Banner, interstitial: Inter, rewarded: Rewarded));
        ads.Remote.Set("adShowCap_" + Rewarded, "1");
        var cap = CreateCap(ads);
        MaxSdkEvents.RaiseRewardedLoaded(Rewarded);
        Assert.True(cap.RewardedVideoLoaded(string.Empty));
        MaxSdkEvents.RaiseRewardedDisplayed(Rewarded);
        var answers = new List<bool>();

        // Both callbacks write to the same list, so an empty list shows that neither ran.
        cap.ShowRewardedVideo(answers.Add, string.Empty, true, "p", () => answers.Add(true));
        ads.Step(1f);

        Assert.Empty(answers);
        Assert.False(cap.RewardedVideoLoaded(string.Empty));
        Assert.True(ads.Logged("###ADSCOUNTER Can't show rewarded " + Rewarded + " cuz cap 1"));
        Assert.True(ads.Logged("###ADSCOUNTER Rewarded " + Rewarded + " not loaded cuz cap 1"));
        Assert.DoesNotContain(ads.Sdk.Calls, c => c.StartsWith("ShowRewardedAd", StringComparison.Ordinal));
    }

    /// <summary>
    /// The logged text compares days of the year within one year, and year plus day across years. 1
    /// March 2026 is day 31 + 28 + 1 = 60. The last two rows have equal day numbers in different
    /// years, 30 December of the leap year 2024 and 31 December 2025 both being day 365, so the
    /// year has to take part in the comparison.
    /// </summary>
    [Theory]
    [InlineData("2026-03-01T08:00:00Z", "2026-03-01T23:59:59Z", false, "60 != 60")]
    [InlineData("2026-03-01T23:59:59Z", "2026-03-02T00:00:00Z", true, "60 != 61")]
    [InlineData("2026-12-31T12:00:00Z", "2027-01-01T00:00:01Z", true, "2026-365 != 2027-001")]
    [InlineData("2026-03-01T08:00:00Z", "2027-03-01T09:00:00Z", true, "2026-060 != 2027-060")]
    [InlineData("2024-12-30T08:00:00Z", "2025-12-31T09:00:00Z", true, "2024-365 != 2025-365")]
    public void The_counters_reset_at_the_first_check_on_another_utc_date(string lastReset, string now, bool reset, string compared)
    {
        using var ads = new AdsWorld();
        // Set before the component exists, since with nothing stored it takes its first reset date
        // from the clock.
        ads.Clock.Set(DateTimeOffset.Parse(lastReset, System.Globalization.CultureInfo.InvariantCulture));
        var cap = CreateCap(ads);
        MaxSdkEvents.RaiseInterstitialDisplayed(Inter);
        Assert.Equal(1, cap.GetAdShowCounter(Inter));

        ads.Clock.Set(DateTimeOffset.Parse(now, System.Globalization.CultureInfo.InvariantCulture));
        cap.CheckReset();

        Assert.Equal(reset ? 0 : 1, cap.GetAdShowCounter(Inter));
        Assert.Equal(reset, ads.Logged("###ADSCOUNTER Wipe"));
        Assert.True(ads.Logged("###ADSCOUNTER " + compared));
        Assert.Equal(reset ? string.Empty : ",cnt_in3-", PlayerPrefs.GetString("__adnmc_keys"));
    }

    [Fact]
    public void A_fresh_install_starts_counting_on_its_first_day_and_the_periodic_check_resets_after_midnight()
    {
        using var ads = new AdsWorld();
        ads.Clock.Set(new DateTimeOffset(2026, 5, 4, 23, 58, 0, TimeSpan.Zero));
        var cap = CreateCap(ads);
        Assert.Equal(new DateTime(2026, 5, 4), cap.LastReset.Date);
        MaxSdkEvents.RaiseBannerLoaded(Banner);

        // From 23:58:00, 119 s end just short of midnight and 1.5 s more cross it. CheckReset is
        // not called here, so the component has to find the new date by itself.
        ads.Step(119f, frame: 0.1f);
        Assert.Equal(1, cap.GetAdShowCounter(Banner));
        ads.Step(1.5f, frame: 0.1f);

        Assert.Equal(0, cap.GetAdShowCounter(Banner));
        Assert.Equal(new DateTime(2026, 5, 5), cap.LastReset.Date);
    }

    [Fact]
    public void Releasing_space_makes_the_next_check_reset_the_counters()
    {
        using var ads = new AdsWorld();
        var cap = CreateCap(ads);
        MaxSdkEvents.RaiseBannerLoaded(Banner);

        ads.World.Input.FeedKey(Key.Space, true);
        ads.Frame();
        ads.World.Input.FeedKey(Key.Space, false);
        ads.Frame();
        // The date has not changed, so the key release alone arms the reset: the count stays 1
        // through these frames and drops at the next check.
        Assert.Equal(1, cap.GetAdShowCounter(Banner));
        cap.CheckReset();

        Assert.Equal(0, cap.GetAdShowCounter(Banner));
    }

    [Theory]
    [InlineData("yesterday")]
    [InlineData("")]
    [InlineData("99999999999999999999999")]
    public void A_damaged_reset_time_is_logged_once_and_counting_starts_afresh(string stored)
    {
        using var ads = new AdsWorld();
        PlayerPrefs.SetString("__adnmc_time_dt", stored);
        var cap = CreateCap(ads);
        MaxSdkEvents.RaiseBannerLoaded(Banner);

        // After 250 s and an explicit check there is still one warning, and the count of 1
        // survives: a bad stored time leads to a start from today, not to a reset as for an old
        // date.
        ads.Step(250f, frame: 0.1f);
        cap.CheckReset();

        var warnings = ads.Logs.LinesAt(LogLevel.Warning).Where(l => l.Contains("adnmc_time", StringComparison.Ordinal)).ToList();
        Assert.Single(warnings);
        Assert.Equal(ads.Clock.GetUtcNow().UtcDateTime.Date, cap.LastReset.Date);
        Assert.Equal(1, cap.GetAdShowCounter(Banner));
    }

    /// <summary>
    /// Call this before raising events, which a component that does not exist yet cannot count, and
    /// after storing any preference it should find at its start. The frame gives the new component
    /// its first turn in the loop.
    /// </summary>
    private static AdNetworksManagerCap CreateCap(AdsWorld ads)
    {
        var cap = new GameObject("AdNetworksManagerCap").AddComponent<AdNetworksManagerCap>();
        ads.Frame();
        return cap;
    }
}
