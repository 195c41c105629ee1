/*
 * Checks AdNetworksManager from start-up to showing adverts, against an ad network that only
 * records its calls. CreateManager gives a manager that is still starting, while BringUp goes on
 * until its units are up. From there a test raises MaxSdkEvents by hand to load, display or pay
 * for an advert, makes a request to the manager, and reads the outcome from the recorded calls,
 * the log lines, the analytics events and the preferences. Adverts must be loaded by an event
 * before a show can succeed, and time passes only when a test steps it.
 */
using Contrail.Ads;
using Contrail.Ads.Sdk;
using Contrail.Ads.Units;
using Contrail.Engine.Core;
using Contrail.Engine.Logging;
using Contrail.Foundation.Singletons;
using Contrail.Platform;
using Contrail.Tests.Ads.Support;

namespace Contrail.Tests.Ads;

public class AdNetworksManagerTests
{
    [Fact]
    public void The_units_come_up_a_tenth_of_a_second_after_initialize_finds_the_network_up_and_consent_follows_one_frame_later()
    {
        using var ads = new AdsWorld();
        // With automatic initialization off, the explicit call below is the only thing that can
        // start the units.
        var manager = ads.CreateManager(AdsWorld.Settings(), m => m.autoInitialize = false);
        ads.Sdk.IsInitialized = true;

        manager.Initialize(false);
        Assert.False(manager.IsInitialized);
        Assert.Null(ads.Sdk.Consent);
        ads.Frame();
        Assert.Equal(false, ads.Sdk.Consent);
        // One frame and 0.06 seconds are still under the tenth of a second; the second step takes
        // the total past 0.12.
        ads.Step(0.06f);
        Assert.False(manager.IsInitialized);
        ads.Step(0.06f);
        Assert.True(manager.IsInitialized);
        Assert.True(ads.LoggedAds("INIT   B  False"));
        Assert.True(ads.LoggedAds("AdUnits Inited!"));
        // The interstitial starts loading as soon as the units come up, before anyone asks for it.
        Assert.Equal(LoadStatus.loading, manager.adUnitsCurrent!.interstitialUnits.adUnit.loadStatus);
    }

    [Fact]
    public void A_second_initialization_after_the_units_are_up_brings_up_the_new_units_with_the_new_consent()
    {
        using var ads = new AdsWorld();
        var manager = ads.BringUp();
        var old = manager.adUnitsCurrent!;
        MaxSdkEvents.RaiseBannerLoaded("B");
        manager.ShowBanner(string.Empty, string.Empty, false);
        // The new ids differ from the old ones, so each recorded call shows which set of units it
        // belongs to.
        var fresh = AdsWorld.Settings(banner: "B2", interstitial: "I2", rewarded: "R2");

        manager.Initialize(fresh, false);
        ads.Step(1.2f);

        Assert.Same(fresh, manager.adUnitsCurrent);
        // The old unit has lost its link to the manager, and the banner that was on screen is both
        // hidden and destroyed, so nothing of the old set stays visible.
        Assert.Null(old.interstitialUnits.adUnit._caller);
        Assert.Equal(1, ads.Sdk.Count("HideBanner B"));
        Assert.Equal(1, ads.Sdk.Count("DestroyBanner B"));
        Assert.Equal(LoadStatus.loading, fresh.interstitialUnits.adUnit.loadStatus);
        Assert.Equal(1, ads.Sdk.Count("LoadInterstitial I2"));
        Assert.Equal(1, ads.Sdk.Count("CreateBanner B2 BottomCenter"));
        Assert.Equal(false, ads.Sdk.Consent);
        // A late event for the old id must no longer reach the old unit: its status stays at
        // loading and does not become loaded.
        MaxSdkEvents.RaiseInterstitialLoaded("I");
        Assert.Equal(LoadStatus.loading, old.interstitialUnits.adUnit.loadStatus);
    }

    [Fact]
    public void The_network_start_up_routine_asks_after_three_frames_and_ends_once_the_network_is_up()
    {
        using var ads = new AdsWorld();
        var manager = ads.CreateManager(AdsWorld.Settings(), m => m.autoInitialize = false);

        manager.InitializeMaxSdk();
        // Two frames pass without a call to the network, and the third makes exactly one.
        ads.Frame();
        ads.Frame();
        Assert.Equal(0, ads.Sdk.Count("InitializeSdk"));
        ads.Frame();
        Assert.Equal(1, ads.Sdk.Count("InitializeSdk"));
        Assert.True(ads.LoggedAds("INIT max init sdk"));
    }

    [Fact]
    public void A_network_that_never_initializes_keeps_the_manager_waiting_without_fault_or_pile_up()
    {
        using var ads = new AdsWorld();
        var manager = ads.CreateManager(AdsWorld.Settings());
        manager.InitializeMaxSdk();
        var rewards = new List<bool>();
        var closed = 0;

        manager.ShowBanner(string.Empty, string.Empty, false);
        // Two minutes of frames a tenth of a second long. A routine started anew at each retry
        // would push the running counts far over the limits checked at the end.
        for (var second = 0; second < 120; second++)
        {
            ads.Step(1f, 0.1f);
        }

        manager.ShowInterstitial(() => closed++);
        manager.ShowRewardedVideo(rewards.Add);
        ads.Step(1f);

        Assert.False(manager.IsInitialized);
        Assert.True(ads.LoggedAds("Not initialized!"));
        Assert.Contains(ads.Logs.Lines, l => l.Contains("Ads are not ready. Please wait and try again.", StringComparison.Ordinal));
        // Neither request is answered through its callback; the caller only sees log lines and the
        // not-ready message.
        Assert.Equal(0, closed);
        Assert.Empty(rewards);
        Assert.False(manager.RewardedVideoLoaded(string.Empty));

        // The initialization retry and the banner's wait are one routine each, not one per try.
        Assert.True(SingletonMono<HelperMono>.instance!.RunningRoutineCount <= 1);
        Assert.True(manager.RunningRoutineCount <= 2);
    }

    [Fact]
    public void Initialize_waits_for_the_network_then_runs_once_it_is_up()
    {
        using var ads = new AdsWorld();
        var manager = ads.CreateManager(AdsWorld.Settings());
        // The wait has no short limit: after three seconds without a network the manager is still
        // trying, and it comes up once the network reports in.
        ads.Step(3f);
        Assert.False(manager.IsInitialized);

        ads.Sdk.CompleteInitialization(ConsentDialogState.Applies);
        ads.Step(0.5f);

        Assert.True(manager.IsInitialized);
        Assert.True(ads.LoggedAds("Max SDK initialized, consent dialog state: Applies"));
        // The automatic start ends with consent given, whereas Initialize(false) hands the network
        // false.
        Assert.Equal(true, ads.Sdk.Consent);
    }

    [Fact]
    public void Two_early_banner_requests_both_reach_the_banner_once_the_units_are_up()
    {
        using var ads = new AdsWorld();
        var manager = ads.CreateManager(AdsWorld.Settings());
        // Two identical requests made before the units exist are not merged. Each waits on its own
        // and reaches the banner, which is why both counts below are 2.
        manager.ShowBanner(string.Empty, "menu", false);
        manager.ShowBanner(string.Empty, "menu", false);
        ads.Step(1f);

        ads.Sdk.IsInitialized = true;
        ads.Step(1f);

        Assert.Equal(2, ads.CountAds("Show Banner after waitInit "));
        // The filter drops the banner's lines about skipping and about being on, leaving one line
        // for each request that reached it.
        Assert.Equal(2, ads.Logs.Lines.Count(l => l.StartsWith("### [ADS]: banner default: Show ", StringComparison.Ordinal) && !l.Contains("skip", StringComparison.Ordinal) && !l.Contains("banner on", StringComparison.Ordinal)));
    }

    [Fact]
    public void With_ads_disabled_an_interstitial_is_never_shown_nor_called_back_and_banners_stay_off()
    {
        using var ads = new AdsWorld();
        var manager = ads.BringUp();
        // Both adverts are loaded, so the flag is the only thing left that can stop them.
        MaxSdkEvents.RaiseInterstitialLoaded("I");
        MaxSdkEvents.RaiseBannerLoaded("B");
        // Written straight to the preferences after the manager is up, so the manager has to read
        // the flag at the time of the request.
        PlayerPrefs.SetInt("ALLINONE_ADS_ENABLED", 0);
        var closed = 0;

        manager.ShowInterstitial(() => closed++);
        manager.ShowBanner(string.Empty, string.Empty, false);
        ads.Step(2f);

        Assert.False(manager.AdsEnabled);
        Assert.True(ads.LoggedAds("NoAds"));
        Assert.True(ads.LoggedAds("#ADS: Calling banner but ads are not enabled"));
        // The close callback stays silent when ads are off, so game flow that waits for it does
        // not go on.
        Assert.Equal(0, closed);
        Assert.DoesNotContain(ads.Sdk.Calls, c => c.StartsWith("Show", StringComparison.Ordinal));
    }

    [Fact]
    public void The_ads_enabled_flag_reads_enabled_when_absent_and_disable_ads_stores_zero_and_hides_banners()
    {
        using var ads = new AdsWorld();
        var manager = ads.BringUp();
        Assert.True(manager.AdsEnabled);
        MaxSdkEvents.RaiseBannerLoaded("B");
        manager.ShowBanner(string.Empty, string.Empty, false);

        manager.DisableAds();

        // The default of 1 makes the check strict: a missing key would read 1, so 0 proves that
        // the value was stored.
        Assert.Equal(0, PlayerPrefs.GetInt("ALLINONE_ADS_ENABLED", 1));
        Assert.Equal(1, ads.Sdk.Count("HideBanner B"));
        Assert.False(manager.IsBannerShowing());
        manager.AdsEnabled = true;
        Assert.Equal(1, PlayerPrefs.GetInt("ALLINONE_ADS_ENABLED"));
    }

    [Fact]
    public void An_interstitial_is_refused_while_a_rewarded_video_is_showing()
    {
        using var ads = new AdsWorld();
        var manager = ads.BringUp();
        MaxSdkEvents.RaiseInterstitialLoaded("I");
        MaxSdkEvents.RaiseRewardedLoaded("R");
        // No hidden event follows, so the rewarded video still counts as showing when the
        // interstitial is asked for.
        manager.ShowRewardedVideo(_ => { });
        var closed = 0;

        manager.ShowInterstitial(() => closed++);

        Assert.True(ads.LoggedAds("Not showing interstitial! (Rewarded is showing now!)"));
        // The refusal does not use up the loaded interstitial, which can still be shown later.
        Assert.Equal(LoadStatus.loaded, manager.adUnitsCurrent!.interstitialUnits.adUnit.loadStatus);
        Assert.Equal(0, closed);
    }

    [Fact]
    public void A_rewarded_request_that_cannot_show_offers_the_not_ready_message_and_calls_nothing_back()
    {
        using var ads = new AdsWorld();
        var manager = ads.BringUp();
        var results = new List<bool>();
        var errors = 0;

        // No loaded event was raised for the rewarded unit, so the request cannot show.
        manager.ShowRewardedVideo(results.Add, string.Empty, false, string.Empty, () => errors++);
        ads.Step(1f);

        Assert.Contains(ads.Logs.Lines, l => l.Contains("Ads are not ready. Please wait and try again.", StringComparison.Ordinal));
        Assert.Empty(results);
        // The error callback is not used for an advert that is not ready; the message is the only
        // answer.
        Assert.Equal(0, errors);
    }

    [Fact]
    public void A_request_between_taking_the_settings_and_the_units_coming_up_starts_initialization_again()
    {
        using var ads = new AdsWorld();
        ads.Sdk.IsInitialized = true;
        var manager = ads.CreateManager(AdsWorld.Settings());
        // The settings have been accepted but the short delay before the units come up has not run
        // out. A request in this gap is neither shown nor queued as in the banner case; it starts
        // the initialization again.
        Assert.True(manager.isInitAllowed);
        Assert.False(manager.IsInitialized);

        manager.ShowRewardedVideo(_ => { });

        Assert.True(ads.LoggedAds("###FORCE INIT11"));
        ads.Step(0.2f);
        Assert.True(manager.IsInitialized);
    }

    /// <summary>
    /// Only a loaded advert that is neither blocked nor on screen counts as ready, so just one of
    /// the four states answers true.
    /// </summary>
    [Theory]
    [InlineData("none")]
    [InlineData("loaded")]
    [InlineData("blocked")]
    [InlineData("showing")]
    public void Rewarded_ready_and_rewarded_loaded_give_the_same_answer(string state)
    {
        using var ads = new AdsWorld();
        var manager = ads.BringUp();
        // The blocked and showing states both start from a loaded advert, so their false answer
        // comes from the state and not from a missing advert.
        if (state != "none")
        {
            MaxSdkEvents.RaiseRewardedLoaded("R");
        }

        if (state == "blocked")
        {
            manager.isBlockLoading = true;
        }

        if (state == "showing")
        {
            manager.ShowRewardedVideo(_ => { });
        }

        Assert.Equal(state == "loaded", manager.RewardedVideoLoaded(string.Empty));
        Assert.Equal(manager.RewardedVideoLoaded(string.Empty), manager.IsRewardedVideoReady(string.Empty));
    }

    /// <summary>
    /// With no checker, ads are allowed. With several, a later yes overrides an earlier no, and a
    /// later no an earlier yes.
    /// </summary>
    [Theory]
    [InlineData(new bool[0], true)]
    [InlineData(new[] { true, false }, false)]
    [InlineData(new[] { false, true }, true)]
    public void The_last_ads_allowed_checker_decides(bool[] answers, bool expected)
    {
        using var ads = new AdsWorld();
        var manager = ads.BringUp();
        var asked = 0;
        foreach (var answer in answers)
        {
            manager.AddAdsAllowChecker(() =>
            {
                asked++;
                return answer;
            });
        }

        Assert.Equal(expected, manager.IsAdsAllowed());
        // Each checker is asked even when an earlier one has said no, so a checker with side
        // effects runs on every query.
        Assert.Equal(answers.Length, asked);
    }

    [Fact]
    public void Every_revenue_report_of_every_format_becomes_one_ad_impression_event_with_the_ten_parameters()
    {
        using var ads = new AdsWorld();
        var manager = ads.BringUp();
        var info = new AdInfo("SimBidder", "I", "INTER", 0.0123, "estimated", "np", "plc", "cr-1");

        // One event for each format, with the same details except the format, so the events can be
        // told apart by that parameter alone.
        MaxSdkEvents.RaiseInterstitialRevenuePaid("I", info);
        MaxSdkEvents.RaiseRewardedRevenuePaid("R", info with { AdFormat = "REWARDED" });
        MaxSdkEvents.RaiseBannerRevenuePaid("B", info with { AdFormat = "BANNER" });
        MaxSdkEvents.RaiseMRecRevenuePaid("M", info with { AdFormat = "MREC" });

        Assert.Equal(4, ads.Analytics.Events.Count);
        Assert.All(ads.Analytics.Events, e => Assert.Equal("ad_impression", e.Name));
        var first = ads.Analytics.Events[0].Parameters;
        Assert.Equal(
            ["ad_platform", "ad_source", "ad_unit_name", "ad_format", "value", "currency", "precision", "NetworkPlacement", "Placement", "CreativeIdentifier"],
            first.Select(p => p.Name));
        // The fifth entry is null because the revenue is carried as a number, not as text. The
        // platform and the currency do not come from the advert's details.
        Assert.Equal(
            ["MaxAds", "SimBidder", "I", "INTER", null, "USD", "estimated", "np", "plc", "cr-1"],
            first.Select(p => p.StringValue));
        Assert.Equal(0.0123, first[4].NumberValue);
        Assert.Equal(["INTER", "REWARDED", "BANNER", "MREC"], ads.Analytics.Events.Select(e => e.Parameters[3].StringValue));

        // The switch is read at each report, so turning it off on a running manager keeps the
        // count at 4.
        manager.isSendImpressionEvent = false;
        MaxSdkEvents.RaiseInterstitialRevenuePaid("I", info);
        Assert.Equal(4, ads.Analytics.Events.Count);
    }

    [Fact]
    public void The_pause_for_ads_subscribers_are_told_right_before_a_full_screen_ad()
    {
        using var ads = new AdsWorld();
        var manager = ads.BringUp();
        var order = new List<string>();
        // Notes how many rewarded shows the network had received when the subscriber ran. A notice
        // sent after the show would read "paused:1".
        manager.onPauseForAds += () => order.Add("paused:" + ads.Sdk.Calls.Count(c => c.StartsWith("ShowRewardedAd", StringComparison.Ordinal)));
        MaxSdkEvents.RaiseRewardedLoaded("R");

        manager.TriggerPauseForAds();
        manager.ShowRewardedVideo(_ => { });

        // The first entry comes from the direct trigger, the second from the show request, which
        // sends the notice by itself.
        Assert.Equal(["paused:0", "paused:0"], order);
        Assert.True(ads.LoggedAds("Triggered paause for ads OK"));
    }

    [Fact]
    public void The_mediation_debugger_opens_when_the_units_come_up_if_asked()
    {
        using var ads = new AdsWorld();
        // The option is set through the configure callback because it takes effect when the units
        // come up.
        ads.BringUp(configure: m => m.isMaxDebugging = true);
        Assert.Equal(1, ads.Sdk.Count("ShowMediationDebugger"));
    }

    [Fact]
    public void The_banner_strip_is_created_on_creation_under_the_manager_and_built_once_the_units_are_up()
    {
        using var ads = new AdsWorld();
        var manager = ads.BringUp();
        ads.Step(0.5f);

        // The strip is wanted although no banner has been shown, because by default it does not
        // follow the banner.
        Assert.True(manager._showBannerOverlayNow);
        var strip = ads.World.Find("[_] BannerOverlay");
        Assert.NotNull(strip);
        Assert.Same(manager.Transform, strip!.Transform.Parent);
        Assert.NotNull(ads.World.Find("ImageBannerOverlay"));
    }

    [Fact]
    public void A_strip_that_follows_the_banner_turns_off_when_the_banner_is_hidden_or_refreshed()
    {
        using var ads = new AdsWorld();
        // With the permanent strip off, its canvas follows the banner and is switched a little
        // after each change, which is why each step below waits 0.3 seconds.
        var manager = ads.BringUp(configure: m => m.isShowBannerOverlayAlways = false);
        ads.Step(0.5f);
        MaxSdkEvents.RaiseBannerLoaded("B");
        manager.ShowBanner(string.Empty, string.Empty, false);
        ads.Step(0.3f);
        var canvas = ads.World.Find("BannerOverlayCanvas");
        Assert.NotNull(canvas);
        Assert.True(canvas!.ActiveSelf);

        // A second load event for a banner already on screen stands for a refresh, and it turns
        // the strip off although nobody hid the banner.
        MaxSdkEvents.RaiseBannerLoaded("B");
        ads.Step(0.3f);
        Assert.False(canvas.ActiveSelf);

        manager.HideBanner();
        // The canvas is already off at this point, so the check is on the flag that asks for the
        // strip.
        Assert.False(manager._showBannerOverlayNow);
    }

    [Fact]
    public void A_second_main_controller_is_refused_with_an_error_line()
    {
        using var ads = new AdsWorld();
        var manager = ads.BringUp();
        Assert.Same(manager, AdNetworksManager.Current);
        var first = new StubController(new GameObject("First"));
        var second = new StubController(new GameObject("Second"));

        // Replacing the AdNetworksManager itself is accepted. Once another controller holds the
        // place, the next one is refused and the holder stays.
        AdNetworksManager.Current = first;
        AdNetworksManager.Current = second;

        Assert.Same(first, AdNetworksManager.Current);
        // The message is compared as a whole and names both game objects, so a change to its
        // wording has to be made here too.
        Assert.Contains("###AdNetworks: CurrentManager alreday set to : First   Can't set to Second", ads.Logs.LinesAt(LogLevel.Error));
    }

    /// <summary>
    /// A controller with nothing behind it: its game object supplies the name used in the error
    /// line, and the other members do nothing or answer false or null.
    /// </summary>
    private sealed class StubController(GameObject owner) : IAdnetworksManager
    {
        public GameObject gameObject => owner;

        public void HideBanner()
        {
        }

        public void ShowBanner(string name, string placement, bool isForced)
        {
        }

        public void ShowInterstitial(string name)
        {
        }

        public void ShowInterstitial(Action? onAdClosed, string identifier)
        {
        }

        public void ShowRewardedVideo(Action<bool>? onRewardVideoWatched, string identifier, bool isForced, string placement, Action? onShowingError)
        {
        }

        public bool IsInterstitialLoaded(string name) => false;

        public bool IsRewardedVideoReady(string name) => false;

        public bool RewardedVideoLoaded(string name) => false;

        public BannerAdUnit? GetBanner(string name) => null;

        public InterstitialAdUnit? GetInterstitial(string name) => null;

        public RewardedAdUnit? GetRewardedVideo(string name) => null;
    }
}
