using Contrail.Ads;
using Contrail.Ads.Extensions;
using Contrail.Ads.Initializers;
using Contrail.Ads.Sdk;
using Contrail.Consent;
using Contrail.Engine.Core;
using Contrail.Tests.Ads.Support;
using Contrail.Tests.Consent.Support;
using Contrail.Vpn;

namespace Contrail.Tests.Ads;

public class InitializerChainTests
{
    /// <summary>
    /// The four rows combine both arrival orders with both ads answers; a "no" must still
    /// initialize ads, only with consent set to false.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(false, true)]
    public void The_chain_passes_on_once_both_the_vpn_test_and_the_ads_answer_are_there_in_either_order(bool consentFirst, bool adsAnswer)
    {
        // A tunnel and a server that never answers: the gate passes only when the test says so,
        // and the consent only when the test answers (the texts cannot be downloaded).
        using var gate = new GateWorld(g => g.Interfaces.List.Add("tun0"));
        // VPN requests get a task that never completes, so the gate cannot pass by itself;
        // everything else is answered with 404.
        gate.Http.Respond = request => request.Url.StartsWith(GateWorld.VpnUrl, StringComparison.Ordinal)
            ? new TaskCompletionSource<Contrail.Platform.HttpResult>().Task
            : Task.FromResult(Contrail.Platform.HttpResult.Answer(404, "no"));
        gate.Build();
        gate.InitializeNetwork(ConsentDialogState.Applies);
        gate.Step(3f);

        void Answer()
        {
            gate.Consent.submitUserConsentAnalytics(true);
            gate.Consent.submitUserConsentAds(adsAnswer);
        }

        // Sets the result directly, standing in for the server answer that never comes.
        void Pass() => gate.Vpn.isTestPassed = true;

        (consentFirst ? (Action)Answer : Pass)();
        // With only one of the two conditions met, a full second must pass without initialization
        // or any load.
        gate.Step(1f);
        Assert.False(gate.Manager.isInitAllowed);
        Assert.DoesNotContain(gate.Sdk.Calls, c => c.StartsWith("Load", StringComparison.Ordinal));

        (consentFirst ? (Action)Pass : Answer)();
        gate.Step(1f);

        Assert.True(gate.Manager.IsInitialized);
        Assert.Equal(adsAnswer, gate.Manager.gdprConsent);
        // Counted and not just searched for, because two conditions arriving separately could
        // otherwise start initialization twice.
        Assert.Equal(1, gate.Logs.Lines.Count(l => l == "### [ADS]: INIT"));
        Assert.Equal(adsAnswer, gate.Sdk.Consent);
        // Creating a banner counts as a load here, so consent has to come before it as well.
        var firstLoad = gate.Sdk.Calls.FindIndex(c => c.StartsWith("Load", StringComparison.Ordinal) || c.StartsWith("CreateBanner", StringComparison.Ordinal));
        Assert.True(firstLoad >= 0, string.Join(", ", gate.Sdk.Calls));
        // IndexOf gives -1 when the call is missing, so the lower bound of 0 also proves that
        // consent was sent at all.
        Assert.InRange(gate.Sdk.Calls.IndexOf("SetHasUserConsent " + adsAnswer), 0, firstLoad);
        Assert.DoesNotContain("SetHasUserConsent " + !adsAnswer, gate.Sdk.Calls);
    }

    [Fact]
    public void A_second_consent_notification_after_the_request_was_passed_on_only_logs_the_condition()
    {
        using var gate = new GateWorld().Build();
        // Where the dialog does not apply, the chain completes without a submitted answer, leaving
        // the request already passed on.
        gate.InitializeNetwork(ConsentDialogState.DoesNotApply);
        gate.Step(3f);
        Assert.True(gate.Manager.IsInitialized);
        gate.Logs.Clear();

        // Asking again raises the notification a second time; the link logs that its condition is
        // true and that it already initialized, and must not pass the request on again.
        gate.Consent.GetConsent();
        gate.Step(1f);

        Assert.Equal(1, gate.Count("###AdInit AdNetworksGDPRInitializer : cond: True initedAlre: True"));
        Assert.Equal(0, gate.Count("### [ADS]: INIT"));
    }

    [Fact]
    public void Answers_that_came_before_the_links_started_are_picked_up_when_they_start()
    {
        using var gate = new GateWorld();
        var managerObject = new GameObject("AdNetworksManager");
        // Kept inactive while the component is added, so autoInitialize is already false when the
        // manager becomes active and it cannot initialize ahead of the links.
        managerObject.SetActive(false);
        managerObject.AddComponent<AdNetworksManager>().autoInitialize = false;
        managerObject.SetActive(true);
        new GameObject("VpnCheckerController").AddComponent<VpnCheckerController>();
        var consent = new GameObject("GDPRConsent").AddComponent<GDPRConsent>();
        gate.Frame();
        // Both answers and the VPN result are given before either link exists, so the links have
        // to read the current state and cannot depend on a notification.
        consent.submitUserConsentAnalytics(true, false);
        consent.submitUserConsentAds(false, false);
        VpnCheckerController.instance!.isTestPassed = true;
        gate.Sdk.IsInitialized = true;

        var consentLink = new GameObject("AdNetworksGDPRInitializer").AddComponent<AdNetworksGDPRInitializer>();
        var vpnLink = new GameObject("AdNetworksManagerVpnInitializer").AddComponent<AdNetworksManagerVpnInitializer>();
        // Lets the VPN link start the request itself once its condition holds, as nobody calls
        // Initialize in this test.
        vpnLink.isAutoInitOnConditions = true;
        gate.Step(0.5f);

        Assert.True(consentLink.isConditionsMet && vpnLink.isConditionsMet);
        // Confirms the direction of the chain: the VPN link's target is the object of the consent
        // link, not the manager.
        Assert.Same(consentLink.gameObjectOf(), vpnLink.managerToUse);
        Assert.True(gate.Manager.IsInitialized);
        Assert.False(gate.Manager.gdprConsent);
    }

    [Fact]
    public void A_vpn_result_of_false_is_ignored_and_the_link_waits_for_a_later_true()
    {
        using var gate = new GateWorld();
        var checker = new GameObject("VpnCheckerController").AddComponent<VpnCheckerController>();
        var link = new GameObject("AdNetworksManagerVpnInitializer").AddComponent<AdNetworksManagerVpnInitializer>();
        gate.Frame();

        // A false result is not final: the link stays subscribed and keeps ads disallowed until a
        // true arrives.
        link.OnVpnTestPass(false);
        Assert.False(link.isConditionsMet);
        Assert.False(link.IsAdsAllowedByVpnChecker());
        checker.isTestPassed = true;

        // No frame is stepped in between, so setting isTestPassed notifies the link within the
        // assignment, and the link then drops its subscription.
        Assert.True(link.isConditionsMet);
        Assert.True(link.IsAdsAllowedByVpnChecker());
        Assert.False(link.isSubscribed);
    }

    [Fact]
    public void A_link_set_to_an_object_without_an_initializer_says_so_and_hands_its_requests_to_the_ads_manager()
    {
        using var ads = new AdsWorld();
        var manager = ads.CreateManager(AdsWorld.Settings(), m => m.autoInitialize = false);
        var linkObject = new GameObject("Link");
        linkObject.SetActive(false);
        var link = linkObject.AddComponent<AdNetworksManagerVpnInitializer>();
        // Assigned while the object is inactive, so the link finds this unsuitable target when it
        // wakes and does not look for one itself.
        link.managerToUse = new GameObject("Plain");
        linkObject.SetActive(true);

        // The wrong assignment is logged, but ad still resolves to the manager, so requests are
        // not lost.
        Assert.Same(manager, link.ad);
        Assert.Contains("### YOU ASSIGNED WRONG IAdnetworksInitializer to Link !!!", ads.Logs.Lines);
    }

    [Fact]
    public void A_link_whose_target_class_does_not_exist_falls_back_to_the_ads_manager()
    {
        using var ads = new AdsWorld();
        var manager = ads.CreateManager(AdsWorld.Settings(), m => m.autoInitialize = false);
        var link = new GameObject("Consent link").AddComponent<AdNetworksGDPRInitializer>();

        // managerToUse stays null in the fallback, so ad is the member that tells where requests
        // really go.
        Assert.Null(link.managerToUse);
        Assert.Same(manager, link.ad);
    }

    [Fact]
    public void An_extension_forwards_to_the_manager_it_finds_by_name_and_registers_as_the_main_controller()
    {
        using var ads = new AdsWorld();
        var manager = ads.BringUp();
        var go = new GameObject("Extension");
        go.SetActive(false);
        var extension = go.AddComponent<ProbeExtension>();
        extension.isMainAdsController = true;
        go.SetActive(true);

        Assert.Same(manager.gameObject, extension.managerToUse);
        Assert.Same(extension, AdNetworksManager.Current);
        Assert.Same(manager.GetBanner(string.Empty), AdNetworksManager.Current!.GetBanner(string.Empty));
        AdNetworksManager.Current.ShowBanner(string.Empty, "menu", false);
        Assert.Contains("###AdExp forwarded ShowBanner", ads.Logs.Lines);
        Assert.True(ads.LoggedAds("Show Banner (s)  menu 0.19999999"));
    }

    [Fact]
    public void After_a_second_initialization_with_the_answer_no_the_network_hears_no_before_any_new_unit_loads()
    {
        using var ads = new AdsWorld();
        var manager = ads.BringUp();
        Assert.Equal(true, ads.Sdk.Consent);
        // Remembers where the first initialization ended, so its "SetHasUserConsent True" is left
        // out of the checks below.
        var before = ads.Sdk.Calls.Count;

        // New identifiers make loads of the new units distinguishable from calls for the old ones.
        manager.Initialize(AdsWorld.Settings(banner: "B2", interstitial: "I2", rewarded: "R2"), false);
        ads.Step(1f);

        var calls = ads.Sdk.Calls.Skip(before).ToList();
        var firstLoad = calls.FindIndex(c => c is "LoadInterstitial I2" or "LoadRewardedAd R2" or "CreateBanner B2 BottomCenter");
        Assert.True(firstLoad >= 0, string.Join(", ", calls));
        // The answer must come strictly before the first new load, and a missing call would give
        // -1 and fail.
        Assert.InRange(calls.IndexOf("SetHasUserConsent False"), 0, firstLoad - 1);
        Assert.DoesNotContain("SetHasUserConsent True", calls);
    }

    /// <summary>An extension that adds one line to a forwarded call.</summary>
    private sealed class ProbeExtension : AdnetworksManagerExpansionBase<ProbeExtension>
    {
        public override void ShowBanner(string name, string placement, bool isForced)
        {
            Log("forwarded ShowBanner");
            // The base class does the forwarding; without this call the manager would never see
            // the request.
            base.ShowBanner(name, placement, isForced);
        }
    }
}

internal static class LinkTestExtensions
{
    public static GameObject gameObjectOf(this Component component) => component.GameObject;
}
