/*
 * Checks how GAIDGetter looks up the advertising identifier, holds queued work until it is known
 * and lets consent decide which identifier may be sent. Each test builds a GateWorld through
 * Waiting, passes simulated time with Step and gives the player's answers through Answer.
 * GAIDGetter is reached through static members, while the GateWorld's plugin supplies the planned
 * failures and the call counts.
 */
using Contrail.Ads.Sdk;
using Contrail.Consent;
using Contrail.Tests.Consent.Support;

namespace Contrail.Tests.Consent;

public class AdvertisingIdTests
{
    /// <summary>The framework's objects with the texts unavailable, so the consent waits for the test to give it.</summary>
    private static GateWorld Waiting(Action<GateWorld>? before = null)
    {
        var gate = new GateWorld(before);
        gate.Http.AnswerAll(404, "no");
        gate.Build();
        gate.InitializeNetwork(ConsentDialogState.Applies);
        return gate;
    }

    private static void Answer(GateWorld gate, bool analytics, bool ads)
    {
        gate.Consent.submitUserConsentAnalytics(analytics);
        gate.Consent.submitUserConsentAds(ads);
    }

    [Fact]
    public void Work_queued_before_the_identifier_is_known_runs_once_in_order_and_later_work_runs_at_once()
    {
        using var gate = Waiting();
        var ran = new List<string>();
        GAIDGetter.ExecuteOnGaid(() => ran.Add("first"));
        // A null action has to be accepted without disturbing the order of the two around it.
        GAIDGetter.ExecuteOnGaid(null);
        GAIDGetter.ExecuteOnGaid(() => ran.Add("second"));
        gate.Step(1f);
        Assert.Empty(ran);
        // The identifier counts as unset for as long as the player has not answered, even after a
        // full second.
        Assert.False(GAIDGetter.isGaidSet);

        Answer(gate, analytics: true, ads: true);
        gate.Step(0.2f);
        Assert.Equal(["first", "second"], ran);
        Assert.Equal("ad-id-1", GAIDGetter.gaid);

        GAIDGetter.ExecuteOnGaid(() => ran.Add("third"));
        // No Step comes before this check, so the third action ran inside ExecuteOnGaid itself.
        Assert.Equal(["first", "second", "third"], ran);
        Assert.Equal(0, GAIDGetter.queueLength);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void Without_both_consents_the_identifier_to_send_is_empty_although_it_is_known(bool analytics, bool ads)
    {
        using var gate = Waiting();
        Answer(gate, analytics, ads);
        gate.Step(0.3f);

        Assert.True(GAIDGetter.isGaidSet);
        Assert.Equal("ad-id-1", GAIDGetter.AdvertisingIdentifier);
        Assert.Equal(string.Empty, GAIDGetter.gaid);
    }

    [Fact]
    public void A_failed_lookup_is_retried_after_five_seconds_and_queued_work_restarts_it_at_once()
    {
        using var gate = Waiting(g => g.Plugin.GaidFailures = 1);
        gate.Step(0.2f);
        Assert.Equal(1, gate.Plugin.GaidCalls);

        GAIDGetter.ExecuteOnGaid(() => { });
        // Queueing work after the failure asks the plugin again with no frame in between; the
        // single planned failure is already used up.
        Assert.Equal(2, gate.Plugin.GaidCalls);
        gate.Step(6f);

        // The retry found the lookup under way and asked nothing more.
        Assert.Equal(2, gate.Plugin.GaidCalls);
    }

    [Fact]
    public void A_plugin_that_always_fails_is_asked_every_five_seconds_while_the_game_goes_on()
    {
        using var gate = Waiting(g => g.Plugin.GaidFailures = int.MaxValue);
        var ran = 0;
        GAIDGetter.ExecuteOnGaid(() => ran++);
        Answer(gate, analytics: true, ads: true);

        gate.Step(31f);

        // One call at the start and one after 5, 10, 15, 20, 25 and 30 seconds make 7 in 31
        // seconds; the range leaves room for one more.
        Assert.InRange(gate.Plugin.GaidCalls, 7, 8);
        Assert.Equal(0, ran);
        Assert.False(GAIDGetter.isGaidSet);
        Assert.False(gate.Vpn.isTestPassed);
    }

    [Fact]
    public void An_app_set_identifier_error_leaves_the_advertising_identifier_and_the_queue_alone()
    {
        using var gate = Waiting(g => g.Plugin.AppSetFailures = 1);
        var ran = 0;
        GAIDGetter.ExecuteOnGaid(() => ran++);
        Answer(gate, analytics: true, ads: true);
        gate.Step(0.3f);

        Assert.False(GAIDGetter.IsAppSetIdSet);
        Assert.Equal(1, ran);
        // The app set lookup has a retry of its own, and 5.5 seconds are enough to reach it.
        gate.Step(5.5f);
        Assert.True(GAIDGetter.IsAppSetIdSet);
        Assert.Equal("app-set-1", GAIDGetter.AppSetId);
    }
}
