/*
 * Runs the ads manager against a simulated ad network inside a stepped world and checks a banner,
 * an interstitial and a rewarded video in turn. The test installs the network in the static MaxSdk
 * entry point, wires up the manager, then moves time on with Run and closes full-screen ads
 * itself. Latencies and delays count in simulated seconds, so each Run length is chosen against a
 * number in the settings.
 */
using Contrail.Ads;
using Contrail.Ads.Sdk;
using Contrail.Ads.Units;
using Contrail.Engine.Core;
using Contrail.Engine.Logging;
using Contrail.Platform.Local.Ads;

namespace Contrail.Platform.Local.Tests.Ads;

public class SimulatedNetworkInTheGameTests
{
    [Fact]
    public void The_ads_manager_on_the_simulated_network_shows_a_banner_an_interstitial_and_a_rewarded_video()
    {
        var world = new World();
        using var logs = new LogCapture();
        var sdk = new SimulatedMaxSdk(new AdsSimulationSettings
        {
            InitializationDelaySeconds = 0.5,
            Banner = new AdFormatSimulationSettings { FillRate = 1, LoadLatencySeconds = 0.5 },
            Interstitial = new AdFormatSimulationSettings { FillRate = 1, LoadLatencySeconds = 0.5 },
            Rewarded = new AdFormatSimulationSettings { FillRate = 1, LoadLatencySeconds = 0.5 },
            RewardedDurationSeconds = 3,
            InterstitialCloseDelaySeconds = 2,
            Seed = 1,
        });
        MaxSdk.Install(sdk);
        try
        {
            var settings = AdsSettingsDefaults.Create(new AdUnitIdentifiers { Banner = "sim-banner", Interstitial = "sim-inter", Rewarded = "sim-rewarded" });
            // With no delay before the first interstitial, the one requested a few seconds into
            // the run can be shown.
            settings.interstitialUnits.adUnit.intervals.intervals.delayFirst = 0f;
            var go = new GameObject("AdNetworksManager");
            // The object stays inactive until settingsDefault is assigned, so activation finds the
            // settings in place.
            go.SetActive(false);
            var manager = go.AddComponent<AdNetworksManager>();
            manager.settingsDefault = settings;
            go.SetActive(true);
            manager.InitializeMaxSdk();

            Run(world, 4);
            Assert.True(manager.IsInitialized);
            manager.ShowBanner(string.Empty, string.Empty, false);
            Assert.True(manager.IsBannerShowing());
            Assert.True(sdk.BannerView("sim-banner")!.IsVisible);
            Assert.True(manager.RewardedVideoLoaded(string.Empty));

            var closed = 0;
            manager.ShowInterstitial(() => closed++);
            Run(world, 1);
            Assert.Equal(SimulatedAdFormat.Interstitial, sdk.ShowingFullScreen?.Format);
            // Together with the second above, 2.5 s have passed, which is beyond the 2 s close
            // delay.
            Run(world, 1.5);
            sdk.CloseFullScreenAd();
            Run(world, 0.1);
            Assert.Equal(1, closed);

            var rewards = new List<bool>();
            Run(world, 1);
            manager.ShowRewardedVideo(rewards.Add);
            // 3.5 s outlast the 3 s video, so closing it now earns the reward.
            Run(world, 3.5);
            sdk.CloseFullScreenAd();
            Assert.Equal([true], rewards);
            // Closing the video has already started the load of the next one.
            Assert.Equal(LoadStatus.loading, manager.adUnitsCurrent!.rewardedVideoUnits.adUnit.loadStatus);
            Assert.DoesNotContain(logs.LinesAt(LogLevel.Error), l => l.Length > 0);
        }
        finally
        {
            MaxSdk.Install(null);
        }
    }

    private static void Run(World world, double seconds)
    {
        // The small tolerance absorbs rounding in the summed 0.05 steps, so Run(world, 1) makes 20
        // steps and not 21.
        for (var t = 0.0; t < seconds - 1e-9; t += 0.05)
        {
            world.Step(0.05f);
        }
    }
}
