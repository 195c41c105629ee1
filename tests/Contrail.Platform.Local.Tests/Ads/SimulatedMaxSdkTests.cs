/*
 * Drives the simulated ad SDK through initialization, loads, shows, clicks, closes and banner
 * refreshes, and checks which events it raises and in what order. A typical test creates a World,
 * gets an initialized SDK from Ready, attaches an AdEventRecorder, makes a request and lets Run
 * step time until the answer is due. Neither the SDK nor the recorder is handed the World, so each
 * test that plays ads creates it before them. A recorder made after Ready starts empty, without
 * the initialization line, which is why exact event lists can begin with the first ad event.
 * Events are compared as text made of format, event and unit, such as "inter loaded I".
 */
using Contrail.Ads.Sdk;
using Contrail.Engine.Core;
using Contrail.Platform.Local.Ads;
using Contrail.Platform.Local.Dialogs;

namespace Contrail.Platform.Local.Tests.Ads;

public class SimulatedMaxSdkTests
{
    /// <summary>
    /// Shared baseline that tests adjust through "with". A fill rate of 1 makes each load succeed,
    /// and the 0.5 s latencies are why the tests run 0.6 s after a load. Replacing a nested format
    /// object in a "with" replaces it whole, so values left out there fall back to the class
    /// defaults and not to the ones here.
    /// </summary>
    private static readonly AdsSimulationSettings Quick = new()
    {
        InitializationDelaySeconds = 0.5,
        Interstitial = new AdFormatSimulationSettings { FillRate = 1, LoadLatencySeconds = 0.5, RevenuePerImpression = 0.01 },
        Rewarded = new AdFormatSimulationSettings { FillRate = 1, LoadLatencySeconds = 0.5, RevenuePerImpression = 0.02 },
        Banner = new AdFormatSimulationSettings { FillRate = 1, LoadLatencySeconds = 0.5, RevenuePerImpression = 0.001 },
        InterstitialCloseDelaySeconds = 5,
        RewardedDurationSeconds = 10,
        BannerRefreshSeconds = 20,
        Seed = 7,
    };

    /// <summary>
    /// With a delay of 0.5 s the SDK must still be waiting after 0.4 s and be ready after 0.6 s.
    /// The recorder is attached before the first call so that it catches the initialization event.
    /// </summary>
    [Fact]
    public void It_initializes_after_its_delay_and_reports_the_configured_consent_dialog_state()
    {
        var world = new World();
        var sdk = new SimulatedMaxSdk(Quick with { ConsentDialogState = ConsentDialogState.Applies });
        var events = new AdEventRecorder();

        sdk.InitializeSdk();
        // The second call must not start another initialization: the exact list below allows just
        // one "sdk initialized" line.
        sdk.InitializeSdk();
        Run(world, 0.4);
        Assert.False(sdk.IsInitialized);
        Run(world, 0.2);

        Assert.True(sdk.IsInitialized);
        Assert.Equal(["sdk initialized Applies"], events.Events);
    }

    /// <summary>
    /// Covers requests made while initialization never completes. Ready cannot be used here because
    /// it asserts that the SDK got initialized, so the test makes its own and gives the requests 60
    /// s to be answered.
    /// </summary>
    [Fact]
    public void A_network_set_never_to_initialize_fails_every_request_and_never_hangs()
    {
        var world = new World();
        var sdk = new SimulatedMaxSdk(Quick with { Initializes = false });
        var events = new AdEventRecorder();

        sdk.InitializeSdk();
        sdk.LoadInterstitial("I");
        sdk.ShowRewardedAd("R", "p", null);
        sdk.CreateBanner("B", BannerPosition.BottomCenter);
        Run(world, 60);

        Assert.False(sdk.IsInitialized);
        Assert.Contains("inter loadfailed I", events.Events);
        Assert.Contains("rewarded failed R", events.Events);
        Assert.Contains("banner loadfailed B", events.Events);
        // The check on "loaded" does not trip over the expected failures, since "loadfailed" does
        // not contain that word.
        Assert.DoesNotContain(events.Events, e => e.Contains("loaded", StringComparison.Ordinal) || e.Contains("displayed", StringComparison.Ordinal));
    }

    /// <summary>
    /// Follows one interstitial from load to hidden. The steps after the show add up to more than
    /// the 5 s close delay, so the button has to be hidden at first and visible at the end.
    /// </summary>
    [Fact]
    public void An_interstitial_counts_down_on_real_time_to_its_close_button_and_closing_raises_hidden_after_displayed()
    {
        var world = new World();
        var sdk = Ready(world);
        var events = new AdEventRecorder();
        sdk.LoadInterstitial("I");
        Run(world, 0.6);
        Assert.Equal(["inter loaded I"], events.Events);

        // Stops scaled game time, as a paused game would. If the countdown used scaled time, the
        // close button would never appear in the 5.1 s run below.
        world.Time.TimeScale = 0f;
        sdk.ShowInterstitial("I", "game_over", null);
        world.Step(0.02f);
        Assert.Equal(["inter loaded I", "inter displayed I", "inter revenue I"], events.Events);
        var view = sdk.FullScreenView!;
        Assert.False(view.IsCloseVisible);
        Assert.Equal("Close in 5 s", view.CountdownText);

        Run(world, 5.1);
        Assert.True(view.IsCloseVisible);
        Assert.True(world.Ui.ClickAt(view.CloseButton.ScreenPlacement().Center));

        // Hidden is read straight after the click with no further step, so closing has to raise it
        // within the click itself.
        Assert.Equal("inter hidden I", events.Events[^1]);
        Assert.Null(sdk.ShowingFullScreen);
        Assert.Equal("game_over", events.Revenues[0].Placement);
    }

    /// <summary>
    /// Clicks halfway across the screen and a third along its height, a point that must land on the
    /// ad itself and not on one of its controls.
    /// </summary>
    [Fact]
    public void A_click_on_the_ad_is_reported_as_a_click_of_its_unit()
    {
        var world = new World();
        var sdk = Ready(world);
        var events = new AdEventRecorder();
        sdk.LoadRewardedAd("R");
        Run(world, 0.6);
        sdk.ShowRewardedAd("R", "p", null);
        world.Step(0.02f);

        Assert.True(world.Ui.ClickAt(new System.Numerics.Vector2(world.Screen.Width / 2f, world.Screen.Height / 3f)));

        Assert.Equal(1, events.Count("rewarded clicked R"));
    }

    /// <summary>
    /// The video lasts 10 s. Watching 12 s with the reward earned gives reward and then hidden;
    /// closing after 4 s gives no reward and shows the no-reward notice; watching 12 s with
    /// RewardEarned off gives neither, because the viewer did not skip anything.
    /// </summary>
    [Theory]
    [InlineData(12.0, true, true, false)]
    [InlineData(4.0, true, false, true)]
    [InlineData(12.0, false, false, false)]
    public void A_rewarded_video_reports_its_reward_before_hidden_only_when_watched_to_the_end_and_earned(double watched, bool earned, bool expectReward, bool toldSkipped)
    {
        var world = new World();
        var sdk = Ready(world, Quick with { RewardEarned = earned });
        var events = new AdEventRecorder();
        sdk.LoadRewardedAd("R");
        Run(world, 0.6);
        sdk.ShowRewardedAd("R", "p", null);
        Run(world, watched);

        sdk.CloseFullScreenAd();

        // Drops the load answer that precedes the display, so the comparison covers just the
        // display and what follows it.
        var ending = events.Events.SkipWhile(e => e != "rewarded displayed R").ToList();
        Assert.Equal(
            expectReward
                ? ["rewarded displayed R", "rewarded revenue R", "rewarded reward R", "rewarded hidden R"]
                : ["rewarded displayed R", "rewarded revenue R", "rewarded hidden R"],
            ending);
        Assert.Equal(toldSkipped ? SimulatedMaxSdk.NoRewardText : null, WindowNotice.Find(world).Shown);
    }

    /// <summary>
    /// Checks both grounds for refusal in turn: first a unit that was never loaded, then a loaded
    /// unit asked for while another ad is up.
    /// </summary>
    [Fact]
    public void Showing_a_unit_that_is_not_loaded_or_while_another_ad_is_up_fails_to_display_instead()
    {
        var world = new World();
        var sdk = Ready(world);
        var events = new AdEventRecorder();
        sdk.ShowInterstitial("I", "p", null);
        world.Step(0.02f);
        Assert.Equal(["inter failed I"], events.Events);

        sdk.LoadInterstitial("I");
        sdk.LoadRewardedAd("R");
        Run(world, 0.6);
        sdk.ShowInterstitial("I", "p", null);
        // "R" is loaded by now, so its failure can only come from the interstitial requested just
        // before it. Both shows happen before the next step, which means the SDK must count the
        // first as up at once.
        sdk.ShowRewardedAd("R", "p", null);
        world.Step(0.02f);

        Assert.Equal(1, events.Count("rewarded failed R"));
        Assert.Equal(1, events.Count("inter displayed I"));
    }

    /// <summary>
    /// Load and revenue counts are followed separately, since a banner goes on loading while hidden
    /// but earns only while shown.
    /// </summary>
    [Fact]
    public void A_banner_loads_shows_as_a_strip_refreshes_on_its_period_and_stops_when_destroyed()
    {
        var world = new World();
        var sdk = Ready(world);
        var events = new AdEventRecorder();

        sdk.CreateBanner("B", BannerPosition.BottomCenter);
        Run(world, 0.6);
        Assert.Equal(["banner loaded B"], events.Events);
        sdk.ShowBanner("B");
        Assert.True(sdk.BannerView("B")!.IsVisible);
        // The banner was already loaded, so showing it has to report the impression at once,
        // without a step.
        Assert.Equal(1, events.Count("banner revenue B"));

        // 20.6 s covers the 20 s refresh period plus the 0.5 s load latency, enough for exactly
        // one refresh.
        Run(world, 20.6);
        Assert.Equal(2, events.Count("banner loaded B"));
        Assert.Equal(2, events.Count("banner revenue B"));
        Assert.Contains("#2", sdk.BannerView("B")!.LabelText, StringComparison.Ordinal);

        sdk.HideBanner("B");
        Assert.False(sdk.BannerView("B")!.IsVisible);
        // Another period passes while hidden: loads go from 2 to 3 but revenue stays at 2.
        Run(world, 20.6);
        Assert.Equal(3, events.Count("banner loaded B"));
        Assert.Equal(2, events.Count("banner revenue B"));

        sdk.DestroyBanner("B");
        // 45 s would hold two more refreshes, so an unchanged count shows that destroying the
        // banner ended its cycle.
        Run(world, 45);
        Assert.Equal(3, events.Count("banner loaded B"));
        Assert.Null(sdk.BannerView("B"));
    }

    /// <summary>
    /// Shows 20 interstitials one after another, closing each through the SDK instead of waiting
    /// for its close button. The count of 20 also proves that no load or display failed on the way.
    /// </summary>
    [Fact]
    public void Revenue_reports_carry_plausible_values_around_the_configured_average()
    {
        var world = new World();
        var sdk = Ready(world);
        var events = new AdEventRecorder();
        for (var i = 0; i < 20; i++)
        {
            sdk.LoadInterstitial("I");
            Run(world, 0.6);
            sdk.ShowInterstitial("I", "p", null);
            world.Step(0.02f);
            sdk.CloseFullScreenAd();
        }

        Assert.Equal(20, events.Revenues.Count);
        Assert.All(events.Revenues, r =>
        {
            // The configured average is 0.01, so a single report may differ from it by at most 20
            // percent.
            Assert.InRange(r.Revenue, 0.008, 0.012);
            Assert.Equal("I", r.AdUnitIdentifier);
            Assert.Equal("INTER", r.AdFormat);
            Assert.False(string.IsNullOrEmpty(r.NetworkName));
            Assert.False(string.IsNullOrEmpty(r.CreativeIdentifier));
        });
        // Guards against a constant: returning exactly 0.01 each time would pass the range check
        // but fail here.
        Assert.True(events.Revenues.Select(r => r.Revenue).Distinct().Count() > 1);
    }

    /// <summary>
    /// The interstitial is loaded but not shown and the banner is created but never shown, which
    /// gives the "ready" and "loaded, hidden" states in the listing.
    /// </summary>
    [Fact]
    public void The_mediation_debugger_lists_every_unit_with_its_status_and_counters()
    {
        var world = new World();
        var sdk = Ready(world);
        sdk.LoadInterstitial("I");
        sdk.CreateBanner("B", BannerPosition.TopCenter);
        Run(world, 0.6);

        sdk.ShowMediationDebugger();
        world.Step(0.02f);

        Assert.True(sdk.IsDebuggerOpen);
        var listing = sdk.DebuggerView!.Listing;
        Assert.Contains("Interstitial I: ready | loads 1", listing, StringComparison.Ordinal);
        Assert.Contains("Banner B: loaded, hidden | loads 1", listing, StringComparison.Ordinal);
    }

    /// <summary>
    /// Plays 400 random turns against an SDK that often fails to fill or display, then cuts the
    /// event log into one slice per show request and checks that each slice has exactly one valid
    /// ending. Both random sources are seeded, so a run repeats. The number of draws depends on
    /// whether an ad is up, so changing a seed, a setting or the step length shifts the whole
    /// sequence and may break the outcome checks at the end.
    /// </summary>
    [Fact]
    public void Under_random_failures_every_display_ends_either_hidden_or_failed_and_never_both()
    {
        var world = new World();
        var sdk = Ready(world, new AdsSimulationSettings
        {
            InitializationDelaySeconds = 0,
            Interstitial = new AdFormatSimulationSettings { FillRate = 0.6, LoadLatencySeconds = 0.3, DisplayFailureRate = 0.3 },
            Rewarded = new AdFormatSimulationSettings { FillRate = 0.6, LoadLatencySeconds = 0.3, DisplayFailureRate = 0.3 },
            RewardedDurationSeconds = 1.0,
            InterstitialCloseDelaySeconds = 0.5,
            AutoCloseSeconds = 1.5,
            Seed = 12345,
        });
        var events = new AdEventRecorder();
        var random = new Random(99);
        var requests = new List<(string Format, int From)>();
        for (var i = 0; i < 400; i++)
        {
            if (sdk.ShowingFullScreen is null)
            {
                var rewarded = random.Next(2) == 0;
                var id = rewarded ? "R" : "I";
                if (random.Next(3) == 0)
                {
                    // Notes where the log stands before the show call, so an event raised inside
                    // the call still falls into this request's slice.
                    requests.Add((rewarded ? "rewarded" : "inter", events.Events.Count));
                    if (rewarded)
                    {
                        sdk.ShowRewardedAd(id, "p", null);
                    }
                    else
                    {
                        sdk.ShowInterstitial(id, "p", null);
                    }
                }
                else if (rewarded)
                {
                    sdk.LoadRewardedAd(id);
                }
                else
                {
                    sdk.LoadInterstitial(id);
                }
            }

            // Also runs when no ad is up. Closing must then raise nothing, because an extra
            // "hidden" would spoil the shape of the slice it lands in.
            if (random.Next(10) == 0)
            {
                sdk.CloseFullScreenAd();
            }

            Run(world, 0.1);
        }

        // Lets a last ad finish: 3 s exceeds the 1 s video and the 1.5 s auto close put together.
        Run(world, 3);
        var outcomes = new Dictionary<string, int>();
        for (var r = 0; r < requests.Count; r++)
        {
            var (format, from) = requests[r];
            // A slice ends where the next request begins, or at the end of the log for the last
            // one. This works because a new show is requested only when no ad is up.
            var to = r + 1 < requests.Count ? requests[r + 1].From : events.Events.Count;
            // Keeps the events of the requested format, without load answers and revenue, and
            // reduces each to its second word. For example "rewarded displayed R", "rewarded
            // revenue R", "rewarded reward R", "rewarded hidden R" becomes
            // "displayed,reward,hidden".
            var own = events.Events.Skip(from).Take(to - from)
                .Where(e => e.StartsWith(format + " ", StringComparison.Ordinal) && !e.Contains("load", StringComparison.Ordinal) && !e.Contains("revenue", StringComparison.Ordinal))
                .Select(e => e.Split(' ')[1])
                .ToList();
            var shape = string.Join(",", own);
            Assert.Contains(shape, new[] { "failed", "displayed,hidden", "displayed,reward,hidden" });
            if (format == "inter")
            {
                Assert.DoesNotContain("reward", own);
            }

            outcomes[shape] = outcomes.GetValueOrDefault(shape) + 1;
        }

        // The seed gives every ending at least once, so the contract is really exercised.
        Assert.True(outcomes.GetValueOrDefault("failed") > 0);
        Assert.True(outcomes.GetValueOrDefault("displayed,hidden") > 0);
        Assert.True(outcomes.GetValueOrDefault("displayed,reward,hidden") > 0);
    }

    /// <summary>
    /// The rewarded ad is asked for last but is due after 0.1 s, so it comes first; the two
    /// interstitials tie at 0.3 s and keep their order of asking. The single 1 s step makes all
    /// three fall due in the same frame, which small steps would not.
    /// </summary>
    [Fact]
    public void Answers_that_fall_due_in_one_frame_arrive_by_due_time_then_in_the_order_asked()
    {
        var world = new World();
        var sdk = Ready(world, Quick with
        {
            Interstitial = new AdFormatSimulationSettings { FillRate = 1, LoadLatencySeconds = 0.3 },
            Rewarded = new AdFormatSimulationSettings { FillRate = 1, LoadLatencySeconds = 0.1 },
        });
        var events = new AdEventRecorder();

        sdk.LoadInterstitial("I1");
        sdk.LoadInterstitial("I2");
        sdk.LoadRewardedAd("R");
        world.Step(0.02f);
        Assert.Empty(events.Events);
        world.Step(1f);

        Assert.Equal(["rewarded loaded R", "inter loaded I1", "inter loaded I2"], events.Events);
    }

    /// <summary>
    /// Each Play builds its own world, SDK and recorder, so the seed is the only input that
    /// differs. Half of the 30 loads fail on average, which leaves a long enough pattern for seeds
    /// 3 and 4 to differ.
    /// </summary>
    [Fact]
    public void The_same_seed_gives_the_same_answers()
    {
        static List<string> Play(int seed)
        {
            var world = new World();
            var sdk = Ready(world, Quick with { Seed = seed, Interstitial = new AdFormatSimulationSettings { FillRate = 0.5, LoadLatencySeconds = 0.1 } });
            var events = new AdEventRecorder();
            for (var i = 0; i < 30; i++)
            {
                sdk.LoadInterstitial("I");
                Run(world, 0.2);
                sdk.ShowInterstitial("I", "p", null);
                world.Step(0.02f);
                sdk.CloseFullScreenAd();
            }

            return events.Events;
        }

        Assert.Equal(Play(3), Play(3));
        Assert.NotEqual(Play(3), Play(4));
    }

    /// <summary>
    /// Each case breaks one setting and expects exactly one message with the full configuration
    /// key, the allowed range and the value found. "delay" is handled by the default arm of the
    /// switch.
    /// </summary>
    [Theory]
    [InlineData("fill", "The setting \"Ads:Simulation:Interstitial:FillRate\" must be between 0 and 1 (got 1.5).")]
    [InlineData("refresh", "The setting \"Ads:Simulation:BannerRefreshSeconds\" must be a number of seconds above 0 (got 0).")]
    [InlineData("delay", "The setting \"Ads:Simulation:InitializationDelaySeconds\" must be a number of seconds of 0 or more (got -1).")]
    public void Settings_that_cannot_be_used_are_named_with_their_key(string broken, string error)
    {
        var settings = broken switch
        {
            "fill" => new AdsSimulationSettings { Interstitial = new AdFormatSimulationSettings { FillRate = 1.5 } },
            "refresh" => new AdsSimulationSettings { BannerRefreshSeconds = 0 },
            _ => new AdsSimulationSettings { InitializationDelaySeconds = -1 },
        };

        Assert.Equal([error], settings.Validate());
        // The constructor must refuse the same settings that Validate reports, while untouched
        // defaults must pass.
        Assert.Throws<ArgumentException>(() => new SimulatedMaxSdk(settings));
        Assert.Empty(new AdsSimulationSettings().Validate());
    }

    /// <summary>
    /// Checks the notice for both kinds of ad: the banner is clicked through the UI, the
    /// interstitial through the SDK's own click method.
    /// </summary>
    [Fact]
    public void A_click_on_a_shown_banner_or_full_screen_ad_is_counted_and_says_on_screen_that_nothing_opens()
    {
        var world = new World();
        var sdk = Ready(world);
        var events = new AdEventRecorder();
        sdk.CreateBanner("B", BannerPosition.BottomCenter);
        Run(world, 0.6);
        sdk.ShowBanner("B");

        // Finds the strip by its object name, as a player's click needs a screen position. Single
        // fails if the object is missing or there twice, so renaming it breaks this test.
        var (center, _, _) = world.RootObjects.SelectMany(r => r.GetComponentsInChildren<Contrail.Engine.UI.RectTransform>())
            .Single(r => r.Name == "Banner B").ScreenPlacement();
        Assert.True(world.Ui.ClickAt(center));
        Assert.Equal(1, events.Count("banner clicked B"));
        Assert.Equal(SimulatedMaxSdk.AdClickText, WindowNotice.Find(world).Shown);

        // Waits until the banner's notice is gone; otherwise the last assertion could pass on the
        // old text.
        Run(world, WindowNotice.SECONDS_SHOWN + 0.5);
        Assert.Null(WindowNotice.Find(world).Shown);
        sdk.LoadInterstitial("I");
        Run(world, 0.6);
        sdk.ShowInterstitial("I", "p", null);
        world.Step(0.02f);
        sdk.ClickFullScreenAd();
        Assert.Equal(SimulatedMaxSdk.AdClickText, WindowNotice.Find(world).Shown);
    }

    /// <summary>
    /// Returns an SDK that has finished initializing, having run the world 0.1 s past the
    /// configured delay. It fails the test when that does not happen, so settings with Initializes
    /// off cannot be used with it.
    /// </summary>
    private static SimulatedMaxSdk Ready(World world, AdsSimulationSettings? settings = null)
    {
        var sdk = new SimulatedMaxSdk(settings ?? Quick);
        sdk.InitializeSdk();
        Run(world, (settings ?? Quick).InitializationDelaySeconds + 0.1);
        Assert.True(sdk.IsInitialized);
        return sdk;
    }

    /// <summary>
    /// Advances the world in frames of 0.05 s, rounding up to whole frames: 0.6 s takes 12 steps
    /// and 0.12 s takes 3. Many small frames let timers and their follow-ups fire in turn, unlike
    /// one long step.
    /// </summary>
    private static void Run(World world, double seconds)
    {
        // The small tolerance absorbs the rounding error of adding 0.05 repeatedly, which could
        // otherwise cause one step too many.
        for (var t = 0.0; t < seconds - 1e-9; t += 0.05)
        {
            world.Step(0.05f);
        }
    }
}
