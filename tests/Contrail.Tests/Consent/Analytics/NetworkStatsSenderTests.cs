using Contrail.Consent;
using Contrail.Consent.Stats;
using Contrail.Engine.Core;
using Contrail.Engine.Logging;
using Contrail.Platform;

namespace Contrail.Tests.Consent.Analytics;

public sealed class NetworkStatsSenderTests : IDisposable
{
    /// <summary>
    /// Covers the address up to the value of gaid; tests append the identifier and the rest of the
    /// query.
    /// </summary>
    private const string Prefix = AnalyticsWorld.StatsBase + "progress?game_id=" + AnalyticsWorld.GameId + "&gaid=";

    private readonly AnalyticsWorld _world = new();
    private readonly LogCapture _log = new();

    /// <summary>
    /// The first text picks a case in Submit, the second is the query expected after the
    /// identifier. In the hostile row the value "a b&amp;c=d#e" becomes a%20b%26c%3Dd%23e, so its
    /// own &amp; and = can't split the pair, and non-ASCII letters are escaped as their UTF-8
    /// bytes: é gives %C3%A9.
    /// </summary>
    public static TheoryData<string, string> Reports => new()
    {
        { "score 120", "&score=120&is_new_record=True" },
        { "score amount 30 1", "&score=30&amount=1&is_new_record=True" },
        { "amount 3 not new", "&amount=3&is_new_record=False" },
        { "fb_login", "&type=fb_login&is_new_record=True" },
        { "hostile", "&type=a%20b%26c%3Dd%23e&caf%C3%A9=%E2%9C%88&is_new_record=True" },
    };

    [Theory]
    [MemberData(nameof(Reports))]
    public void Each_report_becomes_one_get_of_the_progress_address_with_its_pairs_in_order(string report, string tail)
    {
        var sender = KnownSender("gaid-1");

        Submit(sender, report);
        _world.Run(0.1f);

        var request = Assert.Single(_world.Http.Requests);
        Assert.Equal(Prefix + "gaid-1" + tail, request.Url);
        Assert.Contains("RequestString = " + Prefix + "gaid****" + tail, _log.Lines);
        Assert.Equal(TimeSpan.FromSeconds(10), request.Timeout);
        Assert.Equal(16 * 1024, request.MaxBodyBytes);
    }

    [Fact]
    public void Reserved_characters_in_the_identifier_reach_the_query_encoded_and_the_log_keeps_only_its_first_four()
    {
        var sender = KnownSender("8f3a b&c=d#é+/?");

        sender.SubmitScore(5);
        _world.Run(0.1f);

        var request = Assert.Single(_world.Http.Requests);
        Assert.Equal(Prefix + "8f3a%20b%26c%3Dd%23%C3%A9%2B%2F%3F&score=5&is_new_record=True", request.Url);
        Assert.Contains("RequestString = " + Prefix + "8f3a****&score=5&is_new_record=True", _log.Lines);
        Assert.DoesNotContain(_log.Lines, l => l.Contains("8f3a%20", StringComparison.Ordinal) || l.Contains("8f3a b", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("https://s.example/progress?game_id=g&gaid=0123456789abcdef&score=1", "https://s.example/progress?game_id=g&gaid=0123****&score=1")]
    [InlineData("https://s.example/progress?game_id=g&gaid=0123456789abcdef", "https://s.example/progress?game_id=g&gaid=0123****")]
    [InlineData("https://s.example/progress?game_id=g&gaid=ab&score=1", "https://s.example/progress?game_id=g&gaid=ab****&score=1")]
    [InlineData("https://s.example/progress?game_id=g&gaid=&score=1", "https://s.example/progress?game_id=g&gaid=&score=1")]
    [InlineData("https://s.example/progress?game_id=g", "https://s.example/progress?game_id=g")]
    public void The_logged_address_masks_the_identifier_and_nothing_else(string url, string logged)
    {
        Assert.Equal(logged, NetworkStatsSender.MaskedIdentifier(url));
    }

    [Fact]
    public void An_answer_longer_than_the_sender_reads_counts_as_answered_not_as_an_error()
    {
        var sender = KnownSender("g");
        sender.SubmitScore(1);
        _world.Run(0.1f);

        _world.Http.Answer(HttpResult.Failure(HttpOutcome.TooLarge, "the answer is larger than 16384 bytes.") with { StatusCode = 200 });
        _world.Run(0.1f);

        Assert.DoesNotContain(_log.Lines, l => l.StartsWith("= Request Error", StringComparison.Ordinal));
        Assert.Contains("Analytics [appspot-stats-sender]: = Request responce: (the answer is larger than 16384 bytes.)", _log.Lines);
        Assert.Equal(1, sender.requestsAnswered);
    }

    [Theory]
    [InlineData(true, "gaid-7")]
    [InlineData(false, "")]
    public void A_pickup_before_the_identifier_is_known_is_sent_once_it_is_known_with_the_identifier_the_consent_allows(bool adsConsent, string sentGaid)
    {
        var consent = _world.Consent();
        var sender = Sender();

        sender.SubmitScoreAmount(10, 1, true);
        _world.Run(1f);
        Assert.Empty(_world.Http.Requests);

        GAIDGetter.instance!.SubmitGaid("gaid-7");
        _world.Run(1f);
        // This sender ignores consent, yet its report still waits: a submitted identifier does not
        // count as known until the player has answered.
        Assert.Empty(_world.Http.Requests);

        AnalyticsWorld.Answer(consent, ads: adsConsent, analytics: true);
        _world.Run(0.5f);

        var request = Assert.Single(_world.Http.Requests);
        // Declining ads does not stop the report. The gaid pair stays in its place with no value,
        // as in "&gaid=&score=10".
        Assert.Equal(Prefix + sentGaid + "&score=10&amount=1&is_new_record=True", request.Url);
    }

    [Fact]
    public void A_sender_that_waits_for_consent_keeps_reports_in_memory_while_analytics_is_declined()
    {
        var consent = _world.Consent();
        var sender = Sender(ignoreConsent: false);
        GAIDGetter.instance!.SubmitGaid("gaid-7");
        AnalyticsWorld.Answer(consent, ads: true, analytics: false);
        _world.Run(0.5f);

        // The identifier is known and ads are allowed by now, so the declined analytics answer is
        // what keeps this report in the queue.
        sender.SubmitScore(40);
        _world.Run(5f);

        Assert.Empty(_world.Http.Requests);
        Assert.Single(sender.queue);
    }

    [Fact]
    public void Cooldown_reports_send_the_first_score_hold_the_next_inside_the_cooldown_and_a_forced_report_sends_it()
    {
        var sender = KnownSender("g");
        // With no score delayed, a forced report sends nothing, as the tails below confirm by
        // starting with 5. The twelve seconds that follow are long enough for the cooldown to be
        // over, while the three after the first score are not.
        sender.SubmitScoreCooldownForced();
        _world.Run(12f);

        sender.SubmitScoreCooldown(5);
        _world.Run(3f);
        sender.SubmitScoreCooldown(7);

        Assert.Equal(["&score=5&is_new_record=True"], Tails());
        Assert.Equal(7, sender.scoreDelayed);
        // Just the start and the end of the line are compared, which leaves room for decimals
        // after the 3.
        Assert.Contains(_log.Lines, l => l.StartsWith("Analytics [appspot-stats-sender]: Not submit - cooldown: 3", StringComparison.Ordinal) && l.EndsWith(" delayed: 7", StringComparison.Ordinal));

        sender.SubmitScoreCooldownForced();
        _world.Run(0.1f);
        // The held 7 goes out about three seconds after the 5, so a forced report does not wait
        // for the cooldown, and sending it clears scoreDelayed.
        Assert.Equal(["&score=5&is_new_record=True", "&score=7&is_new_record=True"], Tails());
        Assert.Equal(0, sender.scoreDelayed);
    }

    [Fact]
    public void Scores_offered_inside_the_cooldown_are_dropped_when_the_sender_is_told_to_ignore_them()
    {
        var sender = KnownSender("g");
        sender._isIgnoreOnCooldown = true;
        sender.SubmitScoreCooldownForced();
        _world.Run(1f);

        sender.SubmitScoreCooldown(5);
        // A delayed score would go out here; nothing does, because the 5 was discarded and not put
        // aside.
        sender.SubmitScoreCooldownForced();
        _world.Run(0.1f);

        Assert.Empty(_world.Http.Requests);
        Assert.Equal(0, sender.scoreDelayed);
    }

    [Fact]
    public void An_expiring_score_factor_applies_until_its_time_is_up_on_the_wall_clock()
    {
        var sender = KnownSender("g");
        // The second argument is a lifetime in seconds. Within it 10 becomes 3 × 10 = 30; at 61
        // seconds the factor has lapsed and 10 stays 10; the factor of 2, set without a lifetime,
        // then gives 20.
        sender.SetScoreMultiplier(3, 60);
        sender.SubmitScore(10);
        // Moves the clock without running a frame, so the expiry can't rest on frame time. As no
        // frame separates the three reports, their different scores also show that the factor is
        // applied on submission.
        _world.Clock.Advance(TimeSpan.FromSeconds(61));
        sender.SubmitScore(10);
        sender.SetScoreMultiplier(2);
        sender.SubmitScore(10);
        _world.Run(0.1f);

        Assert.Equal(["&score=30&is_new_record=True", "&score=10&is_new_record=True", "&score=20&is_new_record=True"], Tails());
    }

    [Fact]
    public void A_custom_app_identifier_replaces_the_package_identifier_until_it_is_cleared()
    {
        var sender = KnownSender("g");
        sender.AppIdentifier = "other game";
        sender.SubmitAmount(1);
        // The identifier changes back before any frame runs, yet the first request still carries
        // "other game": the value is taken when the report is submitted.
        sender.AppIdentifier = "";
        sender.SubmitAmount(2);
        _world.Run(0.1f);

        Assert.StartsWith(AnalyticsWorld.StatsBase + "progress?game_id=other%20game&gaid=g&amount=1", _world.Http.Requests[0].Url, StringComparison.Ordinal);
        Assert.StartsWith(Prefix + "g&amount=2", _world.Http.Requests[1].Url, StringComparison.Ordinal);
        Assert.Contains("Analytics [appspot-stats-sender]: Set default identifier: " + AnalyticsWorld.GameId, _log.Lines);
    }

    public static TheoryData<string, string> Failures => new()
    {
        { "404", "= Request Error: HTTP/1.1 404 Not Found" },
        { "500", "= Request Error: HTTP/1.1 500 Internal Server Error" },
        { "timeout", "= Request Error: no answer within 10 s" },
        { "down", "= Request Error: connection refused" },
        { "too large from a failing server", "= Request Error: the answer is larger than 16384 bytes." },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_report_is_logged_once_and_dropped_while_the_frames_go_on(string failure, string line)
    {
        var sender = KnownSender("g");
        sender.SubmitScore(1);
        sender.SubmitScore(2);
        _world.Run(1f);

        // Both are in flight and no frame waited for them.
        Assert.Equal(2, _world.Http.Open);
        Assert.Equal(2, sender.requestsInFlight);
        var result = failure switch
        {
            "404" => HttpResult.Answer(404, "not here"),
            "500" => HttpResult.Answer(500, "boom"),
            "timeout" => HttpResult.Failure(HttpOutcome.TimedOut, "no answer within 10 s"),
            "too large from a failing server" => HttpResult.Failure(HttpOutcome.TooLarge, "the answer is larger than 16384 bytes.") with { StatusCode = 500 },
            _ => HttpResult.Failure(HttpOutcome.Failed, "connection refused"),
        };
        _world.Http.Answer(result);
        _world.Http.Answer(HttpResult.Answer(200, "ok"));
        _world.Run(1f);

        Assert.Single(_log.Lines, l => l == line);
        Assert.Single(_log.Lines, l => l == "Analytics [appspot-stats-sender]: = Request responce: ok");
        Assert.Equal(2, _world.Http.Requests.Count);
        Assert.Equal(0, sender.requestsInFlight);
    }

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    private static void Submit(NetworkStatsSender sender, string report)
    {
        switch (report)
        {
            case "score 120":
                sender.SubmitScore(120, true);
                break;
            case "score amount 30 1":
                sender.SubmitScoreAmount(30, 1, true);
                break;
            case "amount 3 not new":
                sender.SubmitAmount(3, false);
                break;
            case "fb_login":
                sender.SubmitCustomStats([new KeyValuePair<string, string>("type", "fb_login")], true);
                break;
            // Takes any name without a case of its own, which in Reports is the hostile row.
            default:
                sender.SubmitCustomStats([new("type", "a b&c=d#e"), new("café", "✈")], true);
                break;
        }
    }

    /// <summary>
    /// Cuts each address after "&amp;gaid=" and one more character, so it suits only tests whose
    /// identifier is the single letter g: "...&amp;gaid=g&amp;score=5" gives "&amp;score=5". A
    /// longer identifier would leave its remainder in the result.
    /// </summary>
    private List<string> Tails() => _world.Http.Requests.Select(r => r.Url[(r.Url.IndexOf("&gaid=", StringComparison.Ordinal) + "&gaid=g".Length)..]).ToList();

    /// <summary>A sender with the identifier known and both consents given.</summary>
    private NetworkStatsSender KnownSender(string gaid)
    {
        var consent = _world.Consent();
        AnalyticsWorld.Answer(consent, ads: true, analytics: true);
        var sender = Sender();
        // The world's plugin never answers, so the identifier is handed over directly. This comes
        // after the sender is made, and GAIDGetter.instance must not be null by then.
        GAIDGetter.instance!.SubmitGaid(gaid);
        _world.Run(0.5f);
        Assert.True(GAIDGetter.isGaidSet);
        return sender;
    }

    /// <summary>
    /// Adds the component, sets isIgnoreConsent and only then runs its first frame. By default
    /// consent is ignored, so a test about declined analytics has to pass false.
    /// </summary>
    private NetworkStatsSender Sender(bool ignoreConsent = true)
    {
        var sender = new GameObject("NetworkStatsSender").AddComponent<NetworkStatsSender>();
        sender.isIgnoreConsent = ignoreConsent;
        _world.World.Step(AnalyticsWorld.Dt);
        return sender;
    }
}
