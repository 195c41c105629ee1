/*
 * Checks when a consent-gated analytics service sends its events, using ProbeAnalytics to record
 * each one with its frame. Two gates are exercised: the consent answer, which isIgnoreConsent
 * bypasses, and the service's own conditions, which the tests set through Ready. Events held back
 * wait in a queue that drains one per frame once both gates are open. Tests that involve consent
 * create its component before the probe, then answer through AnalyticsWorld.Answer.
 */
using Contrail.Consent;
using Contrail.Engine.Core;
using Contrail.Engine.Logging;

namespace Contrail.Tests.Consent.Analytics;

public sealed class GdprDependAnalyticsServiceTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the world and the captured log
    /// start fresh every time.
    /// </summary>
    private readonly AnalyticsWorld _world = new();
    private readonly LogCapture _log = new();

    [Fact]
    public void A_service_that_ignores_consent_sends_at_once_when_its_conditions_hold()
    {
        var probe = Probe(ignoreConsent: true, ready: true);

        probe.LogEvent("first", "a");

        // The recorded frame is the current one: the event left inside LogEvent, without waiting
        // for a Step.
        Assert.Equal([("a", _world.World.Time.FrameCount)], probe.Sent);
        Assert.Contains("Analytics [probe]: Send event: first", _log.Lines);
        Assert.Empty(probe.queue);
        Assert.Equal(1, probe.Initializations);
    }

    [Fact]
    public void Events_before_a_positive_answer_go_out_oldest_first_one_per_frame_once_the_conditions_hold()
    {
        var consent = _world.Consent();
        var probe = Probe(ignoreConsent: false, ready: false);
        probe.LogEvent("a");
        probe.LogEvent("b");
        _world.Run(1f);
        Assert.Empty(probe.Sent);

        AnalyticsWorld.Answer(consent, ads: true, analytics: true);
        _world.Run(1f);
        // Consent alone is not enough: Ready is still false after these fifty frames.
        Assert.Empty(probe.Sent);

        // Still waiting for its conditions: a new event joins the queue and goes out in the same drain.
        probe.LogEvent("c");
        probe.Ready = true;
        _world.Run(0.2f);

        Assert.Equal(["a", "b", "c"], probe.Sent.Select(s => s.Event));
        var frames = probe.Sent.Select(s => s.Frame).ToArray();
        // Consecutive frame numbers prove the pace of one event per frame; the 0.2 seconds above
        // span ten frames, ample for three events.
        Assert.Equal([frames[0], frames[0] + 1, frames[0] + 2], frames);
        Assert.Empty(probe.queue);
        Assert.False(probe._isQueueChecking);
        // A single such line shows that "c" joined the wait already under way and did not start a
        // second one.
        Assert.Single(_log.Lines, l => l == "Analytics [probe]: Waiting to send queue not started. Start waiting...");
        Assert.Contains("Analytics [probe]: Events queue sended OK!", _log.Lines);
    }

    [Fact]
    public void An_event_made_while_older_ones_drain_under_a_granted_consent_goes_out_at_once_ahead_of_them()
    {
        var consent = _world.Consent();
        var probe = Probe(ignoreConsent: false, ready: false);
        probe.LogEvent("a");
        probe.LogEvent("b");
        probe.LogEvent("c");
        AnalyticsWorld.Answer(consent, ads: true, analytics: true);
        probe.Ready = true;

        // The drain sends "a" in the next frame and "b" in the one after; "late" is made between them.
        _world.World.Step(AnalyticsWorld.Dt);
        Assert.Equal(["a"], probe.Sent.Select(s => s.Event));
        // Both gates are open at this point, so "late" skips the queue, which still holds "b" and
        // "c".
        probe.LogEvent("late");
        _world.Run(0.2f);

        Assert.Equal(["a", "late", "b", "c"], probe.Sent.Select(s => s.Event));
    }

    [Fact]
    public void Events_stay_queued_after_a_negative_answer_and_go_out_when_the_player_changes_it()
    {
        var consent = _world.Consent();
        var probe = Probe(ignoreConsent: false, ready: true);
        probe.LogEvent("a");
        probe.LogEvent("b");

        AnalyticsWorld.Answer(consent, ads: true, analytics: false);
        _world.Run(5f);
        Assert.Empty(probe.Sent);
        // LogEvent with one argument passes its text as the parameters, which is also what
        // ProbeAnalytics records as the event.
        Assert.Equal(["a", "b"], probe.queue.Select(e => e.parameters));
        Assert.Contains("Analytics [probe]: onConsentAnalytics False", _log.Lines);

        // The privacy options announce the answers again.
        AnalyticsWorld.Answer(consent, ads: true, analytics: true);
        _world.Run(0.2f);
        Assert.Equal(["a", "b"], probe.Sent.Select(s => s.Event));
        // OnInitialization has run twice by now, so a service must tolerate being initialized
        // again when the answers are repeated.
        Assert.Equal(2, probe.Initializations);
    }

    [Fact]
    public void A_service_made_after_the_player_answered_takes_the_answer_given_before_it_existed()
    {
        var consent = _world.Consent();
        AnalyticsWorld.Answer(consent, ads: false, analytics: true);

        var probe = Probe(ignoreConsent: false, ready: true);
        probe.LogEvent("a");

        // No frame passes between LogEvent and this check, so the earlier answer was already in
        // force when the event was made.
        Assert.Equal(["a"], probe.Sent.Select(s => s.Event));
    }

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// Sets both gates after the component is added but before its first Step, so the service meets
    /// them by its first frame. A test that needs consent must call Consent() beforehand.
    /// </summary>
    private ProbeAnalytics Probe(bool ignoreConsent, bool ready)
    {
        var probe = new GameObject("probe").AddComponent<ProbeAnalytics>();
        probe.isIgnoreConsent = ignoreConsent;
        probe.Ready = ready;
        _world.World.Step(AnalyticsWorld.Dt);
        return probe;
    }
}
