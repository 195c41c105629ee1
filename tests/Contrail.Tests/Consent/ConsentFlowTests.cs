/*
 * Plays the consent flow from start-up to stored answer against a GateWorld with scripted HTTP,
 * network and preferences. A test first sets the answers and stored values, then builds the world,
 * reports a dialog state through InitializeNetwork and steps time until the panel shows or an
 * answer is announced. Panel.Accept then turns the two toggles into consents, which are read back
 * from the events, the Consent properties and PlayerPrefs. PlayerPrefs is reached statically, so
 * stored values have to be in place before the consent starts.
 */
using System.Text.Json;
using Contrail.Ads.Sdk;
using Contrail.Consent;
using Contrail.Engine.Core;
using Contrail.Platform;
using Contrail.Shared;
using Contrail.Tests.Consent.Support;

namespace Contrail.Tests.Consent;

public class ConsentFlowTests
{
    // A document as the maker's server sends it: its own texts, and 25 link lines as the panel lays them out.
    private static readonly string[] LinkLines =
    [
        "Here are links to our partners' privacy policies:",
        "https://marrowlight.games/privacy", "",
        "https://cloudberry-analytics.example/privacy", "",
        "https://northwind-crash.example/legal/privacy", "",
        "https://brightfield-ads.example/privacy-policy", "",
        "https://kestrel-mediation.example/privacy", "",
        "https://lumen-exchange.example/privacy", "",
        "https://pinewood.media.example/privacy", "",
        "https://quartz-rewards.example/policies/privacy", "",
        "https://saffron-network.example/privacy", "",
        "https://tidewater-ads.example/privacy", "",
        "https://vantage-video.example/privacy", "",
        "How your data makes this game better!",
        "Thanks for coming in here!",
    ];

    /// <summary>
    /// Holds all four named texts. The links are joined with a carriage return and line feed: one
    /// heading, eleven addresses each followed by an empty line, and two closing lines make 1 + 22
    /// + 2 = 25 lines.
    /// </summary>
    private static string DefaultDocument() => JsonSerializer.Serialize(new
    {
        data = new[]
        {
            new { name = "main_text", text = "Welcome to the downloaded document." },
            new { name = "analytics_text", text = "Downloaded analytics partners" },
            new { name = "ads_text", text = "Downloaded ad partners" },
            new { name = "links_to_partners", text = string.Join("\r\n", LinkLines) },
        },
    });

    /// <summary>
    /// Names just the main text, so the analytics, ads and links texts have to come from the
    /// built-in ones.
    /// </summary>
    private static string ShortDocument() => """{"data": [{"name": "main_text", "text": "Short main text."}]}""";

    /// <summary>
    /// Returns a built world in which each request is answered at once. The before action prepares
    /// stored answers or network state, which must be there when the consent starts, because a
    /// stored answer can already be changed during the build.
    /// </summary>
    private static GateWorld Answering(string document, Action<GateWorld>? before = null)
    {
        var gate = new GateWorld(before);
        // The VPN check and the document download go through the same HTTP service, so the address
        // decides which body is returned. Without the split the VPN check would be handed a
        // consent document.
        gate.Http.Respond = request => Task.FromResult(
            request.Url.StartsWith(GateWorld.VpnUrl, StringComparison.Ordinal)
                ? HttpResult.Answer(200, """{"isValidUser":false}""")
                : HttpResult.Answer(200, document));
        return gate.Build();
    }

    /// <summary>
    /// Writes the answers as an earlier launch would have left them, 1 for yes and 0 for no.
    /// </summary>
    private static void Store(GateWorld gate, int saved, int analytics, int ads, int? marker)
    {
        PlayerPrefs.SetInt(GDPRConsent.KEY_CONSENT_SAVED, saved);
        PlayerPrefs.SetInt(GDPRConsent.KEY_ANALYTICS_LAST_TIME, analytics);
        PlayerPrefs.SetInt(GDPRConsent.KEY_ADS_LAST_TIME, ads);
        // A null marker leaves the key absent, which is how the tests stand for an install where
        // the old-version check has not yet run.
        if (marker is { } m)
        {
            PlayerPrefs.SetInt(GDPRConsent.KEY_FIX_OLD_VERSION, m);
        }
    }

    [Theory]
    [InlineData(ConsentDialogState.DoesNotApply, "###No need to show consent")]
    [InlineData(ConsentDialogState.Unknown, "###Consent state is unknown - check next time")]
    public void Where_no_dialog_applies_both_consents_hold_for_this_launch_without_asking_or_storing(ConsentDialogState state, string line)
    {
        using var gate = Answering(DefaultDocument());
        var told = new List<string>();
        // Subscribed before InitializeNetwork, because an announcement can be raised inside that
        // call and would otherwise be missed. One list takes both events, so it also records their
        // order.
        gate.Consent.OnAnalyticsConsent += v => told.Add("analytics " + v);
        gate.Consent.OnAdsConsent += v => told.Add("ads " + v);

        gate.InitializeNetwork(state);
        gate.Step(1f);

        Assert.Equal(1, gate.Count(line));
        Assert.Equal(["analytics True", "ads True"], told);
        // Any request that is not the VPN check would be a document download, which must not
        // happen when there is nothing to ask.
        Assert.DoesNotContain(gate.Http.Requests, r => !r.Url.StartsWith(GateWorld.VpnUrl, StringComparison.Ordinal));
        Assert.False(gate.Panel.isShowing);
        // HasKey tells "nothing written" from a written 0, which would count as a stored value.
        Assert.False(PlayerPrefs.HasKey(GDPRConsent.KEY_CONSENT_SAVED));
        Assert.False(PlayerPrefs.HasKey(GDPRConsent.KEY_ADS_LAST_TIME));
    }

    [Fact]
    public void A_first_answer_is_downloaded_shown_stored_analytics_first_and_reused_on_the_next_launch()
    {
        var told = new List<string>();
        // The block ends the first world before the second is built, so the two launches do not
        // overlap.
        using (var gate = Answering(DefaultDocument()))
        {
            gate.Consent.OnAnalyticsConsent += v => told.Add("analytics " + v);
            gate.Consent.OnAdsConsent += v => told.Add("ads " + v);
            gate.InitializeNetwork(ConsentDialogState.Applies);
            gate.Step(0.2f);

            Assert.Equal(1, gate.Http.Count(GateWorld.ConsentUrl));
            Assert.True(gate.Panel.isShowing);
            Assert.Equal(25, gate.Panel.lines.Count);
            // The carriage return stays because the text is cut at the line feed alone. Opening a
            // link has to strip it.
            Assert.Equal("Here are links to our partners' privacy policies:\r", gate.Panel.lines[0].t!.Content);
            Assert.Equal("Downloaded analytics partners", gate.Panel._textAnalytics!.Content);

            gate.Panel._toggleAnalytics!.IsOn = false;
            gate.Panel._toggleAds!.IsOn = true;
            gate.Panel.Accept();

            Assert.False(gate.Panel.isShowing);
            // Accept announces analytics before ads, and does so without a further step.
            Assert.Equal(["analytics False", "ads True"], told);
            // Read as saved, analytics, ads: an answer exists, analytics is refused and ads are
            // granted.
            Assert.Equal((1, 0, 1), (PlayerPrefs.GetInt(GDPRConsent.KEY_CONSENT_SAVED), PlayerPrefs.GetInt(GDPRConsent.KEY_ANALYTICS_LAST_TIME), PlayerPrefs.GetInt(GDPRConsent.KEY_ADS_LAST_TIME)));
            Assert.False(gate.App.UsageStatisticsEnabled);
        }

        // The second launch is seeded with the values the first one wrote. The marker must be 1,
        // since saved 1, analytics 0, ads 1 without it is the very combination that is reset and
        // asked again.
        using var next = Answering(DefaultDocument(), g => Store(g, saved: 1, analytics: 0, ads: 1, marker: 1));
        next.InitializeNetwork(ConsentDialogState.Applies);
        next.Step(0.5f);

        Assert.Equal(0, next.Http.Count(GateWorld.ConsentUrl));
        Assert.False(next.Panel.isShowing);
        Assert.True(next.Consent is { IsConsentAdsSet: true, IsConsentAds: true, IsConsentAnalyticsSet: true, IsConsentAnalytics: false });
    }

    [Fact]
    public void An_old_answer_of_ads_without_analytics_is_asked_again_once_and_the_marker_keeps_it_from_repeating()
    {
        using var gate = Answering(DefaultDocument(), g => Store(g, saved: 1, analytics: 0, ads: 1, marker: null));

        // The reset is done while the world is built, before any dialog state is known: saved
        // drops to 0 and the marker becomes 1. With saved at 0, the normal first question then
        // follows.
        Assert.Equal(1, gate.Count("###UserConsent: FixOldVer 1"));
        Assert.Equal(0, PlayerPrefs.GetInt(GDPRConsent.KEY_CONSENT_SAVED));
        Assert.Equal(1, PlayerPrefs.GetInt(GDPRConsent.KEY_FIX_OLD_VERSION));
        gate.InitializeNetwork(ConsentDialogState.Applies);
        gate.Step(0.2f);
        Assert.True(gate.Panel.isShowing);
    }

    [Fact]
    public void A_stored_answer_of_analytics_without_ads_is_announced_and_written_again_without_the_panel()
    {
        // The marker is absent here too, but analytics without ads is not the combination that
        // gets reset, so the answer stands.
        using var gate = Answering(DefaultDocument(), g => Store(g, saved: 1, analytics: 1, ads: 0, marker: null));
        var told = new List<string>();
        gate.Consent.OnAnalyticsConsent += v => told.Add("analytics " + v);
        gate.Consent.OnAdsConsent += v => told.Add("ads " + v);

        gate.InitializeNetwork(ConsentDialogState.Applies);

        Assert.Equal(0, gate.Count("###UserConsent: FixOldVer 1"));
        // No step has been taken: a stored answer is announced within InitializeNetwork itself.
        Assert.Equal(["analytics True", "ads False"], told);
        Assert.False(gate.Panel.isShowing);
        Assert.Equal(1, PlayerPrefs.GetInt(GDPRConsent.KEY_CONSENT_SAVED));
    }

    /// <summary>
    /// Covers the name at the start in mixed case, in the middle in capitals, a different company
    /// and an empty name; the last two get the ordinary address.
    /// </summary>
    [Theory]
    [InlineData("Korvet Games", GateWorld.PublisherUrl)]
    [InlineData("the KORVET company", GateWorld.PublisherUrl)]
    [InlineData("Marrowlight", GateWorld.ConsentUrl)]
    [InlineData("", GateWorld.ConsentUrl)]
    public void The_company_name_chooses_the_publishers_document_when_it_contains_korvet_in_any_case(string company, string url)
    {
        // Build is not called, because GetUrl is static and needs the company name but no running
        // consent.
        using var gate = new GateWorld(g => g.App.CompanyName = company);
        Assert.Equal(url, GDPRConsent.GetUrl());
    }

    /// <summary>
    /// The bodies fail at successive depths: not JSON, a root that is no object, no data entry, and
    /// data that is no list. The last one is usable though incomplete, so it logs no error and
    /// keeps its own main text.
    /// </summary>
    [Theory]
    [InlineData("this is not JSON", true)]
    [InlineData("[1, 2, 3]", true)]
    [InlineData("""{"other": 1}""", true)]
    [InlineData("""{"data": "not a list"}""", true)]
    [InlineData("""{"data": [{"name": "main_text", "text": "Short main text."}]}""", false)]
    public void A_document_that_cannot_be_used_shows_the_panel_with_the_built_in_texts(string body, bool isError)
    {
        using var gate = Answering(body);
        gate.InitializeNetwork(ConsentDialogState.Applies);
        gate.Step(0.2f);

        Assert.True(gate.Panel.isShowing);
        Assert.Equal(isError ? 1 : 0, gate.Logs.LinesAt(Contrail.Engine.Logging.LogLevel.Error).Count(l => l.StartsWith("#GDPR_Consent ERROR: ", StringComparison.Ordinal)));
        if (isError)
        {
            Assert.StartsWith("Hi, and welcome aboard! We are Marrowlight, a small team that makes games like this one.", gate.Panel._textMain!.Content, StringComparison.Ordinal);
            Assert.EndsWith("and we will withdraw your consent. Thanks for flying with us!", gate.Panel._textMain.Content, StringComparison.Ordinal);
        }
        else
        {
            Assert.Equal("Short main text.", gate.Panel._textMain!.Content);
        }

        // The links are always there: the built-in ones stand in for a document without them.
        Assert.Equal(25, gate.Panel.lines.Count);
    }

    [Fact]
    public void A_document_answered_later_from_another_thread_is_applied_on_the_next_frame_with_its_lines_in_order()
    {
        // Made without RunContinuationsAsynchronously, which lets the code waiting for the answer
        // run on the thread that calls SetResult, as the test wants.
        var answer = new TaskCompletionSource<HttpResult>();
        using var gate = new GateWorld();
        gate.Http.Respond = request => request.Url.StartsWith(GateWorld.VpnUrl, StringComparison.Ordinal)
            ? Task.FromResult(HttpResult.Answer(200, """{"isValidUser":false}"""))
            : answer.Task;
        gate.Build();
        gate.InitializeNetwork(ConsentDialogState.Applies);
        gate.Step(0.5f);
        // The request is out but unanswered, so the panel stays hidden for as long as the download
        // is under way.
        Assert.Equal(1, gate.Http.Count(GateWorld.ConsentUrl));
        Assert.True(gate.Consent.isDownloading);
        Assert.False(gate.Panel.isShowing);

        // The HTTP client finishes a request on a thread of its own; the document is read there.
        const string body = """{"data": [{"name": "main_text", "text": "Short main text."}]}""";
        // The content type is set because it is printed in front of the body in the second
        // expected log line.
        var client = new Thread(() => answer.SetResult(HttpResult.Answer(200, body) with { ContentType = "application/json" }));
        client.Start();
        // Join makes sure the answer is in before the next check. The panel is still hidden then,
        // as a worker thread may not touch it; the following single frame applies the result.
        client.Join();
        Assert.False(gate.Panel.isShowing);
        gate.Frame();

        Assert.True(gate.Panel.isShowing);
        Assert.Equal("Short main text.", gate.Panel._textMain!.Content);
        Assert.Equal(25, gate.Panel.lines.Count);
        // Starts at the retrieval line and keeps the lines that hold the body or mention a
        // built-in text, so unrelated logging cannot disturb the order: the received data first,
        // then each missing text as analytics, ads, links.
        Assert.Equal(
            [
                "#GDPR_Consent: Data retrieved OK: " + body,
                "application/json " + body,
                "#GDPR_Consent: the document has no \"analytics_text\"; the built-in text is used for it.",
                "#GDPR_Consent: the document has no \"ads_text\"; the built-in text is used for it.",
                "#GDPR_Consent: the document has no \"links_to_partners\"; the built-in text is used for it.",
            ],
            gate.Logs.Lines.SkipWhile(l => !l.StartsWith("#GDPR_Consent: Data retrieved OK", StringComparison.Ordinal)).Where(l => l.Contains(body, StringComparison.Ordinal) || l.Contains("built-in text", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(404, "ERR: NotFound")]
    [InlineData(500, "ERR: InternalServerError")]
    public void A_server_that_answers_an_error_is_tried_three_times_half_a_second_apart_then_the_built_in_texts_are_shown(int status, string line)
    {
        using var gate = new GateWorld();
        gate.Http.AnswerAll(status, "no");
        gate.Build();
        gate.InitializeNetwork(ConsentDialogState.Applies);
        // The tries fall at about 0, 0.5 and 1 second. At 0.3 one has been made, at 0.7 two, and
        // the further five seconds show that no fourth follows.
        gate.Step(0.3f);
        Assert.Equal(1, gate.Http.Count(GateWorld.ConsentUrl));
        gate.Step(0.4f);
        Assert.Equal(2, gate.Http.Count(GateWorld.ConsentUrl));
        gate.Step(5f);

        Assert.Equal(3, gate.Http.Count(GateWorld.ConsentUrl));
        Assert.Equal(3, gate.Count("#GDPR_Consent: " + line));
        Assert.Equal(3, gate.Logs.LinesAt(Contrail.Engine.Logging.LogLevel.Warning).Count(l => l == "#GDPR_Consent: " + line));
        Assert.True(gate.Panel.isShowing);
        Assert.Equal(BuiltInConsentTexts.MainText(string.Empty), gate.Panel._textMain!.Content);
        Assert.Equal(GDPRConsent.DownloadFailedStatus, gate.Panel._textStatus!.Content);
        Assert.True(gate.Panel._textStatus.GameObject.ActiveSelf);
        // Showing the built-in texts is not an answer: nothing is set or stored until the player
        // accepts.
        Assert.False(gate.Consent.IsConsentAdsSet);
        Assert.False(PlayerPrefs.HasKey(GDPRConsent.KEY_CONSENT_SAVED));

        // The ads toggle is left alone and starts unticked, so accepting yields analytics true and
        // ads false.
        gate.Panel._toggleAnalytics!.IsOn = true;
        gate.Panel.Accept();
        Assert.True(gate.Consent is { IsConsentAdsSet: true, IsConsentAds: false, IsConsentAnalyticsSet: true, IsConsentAnalytics: true });
        Assert.Equal(1, PlayerPrefs.GetInt(GDPRConsent.KEY_CONSENT_SAVED));
    }

    [Theory]
    [InlineData(HttpOutcome.Failed, "connection refused")]
    [InlineData(HttpOutcome.TooLarge, "the body is longer than 262144 bytes")]
    [InlineData(HttpOutcome.TimedOut, "no answer within 15 s")]
    public void A_download_that_fails_is_logged_tried_three_times_and_the_built_in_texts_are_shown(HttpOutcome outcome, string error)
    {
        using var gate = new GateWorld();
        // The request is ignored, so the VPN check fails in the same way, and the panel must still
        // appear.
        gate.Http.Respond = _ => Task.FromResult(HttpResult.Failure(outcome, error));
        gate.Build();
        gate.InitializeNetwork(ConsentDialogState.Applies);
        gate.Step(3f);

        Assert.Equal(3, gate.Http.Count(GateWorld.ConsentUrl));
        Assert.Equal(3, gate.Count("#GDPR_Consent: Can't get data: " + outcome + " " + error));
        // The limits hold for the VPN check as well as the downloads. 256 * 1024 is the 262144
        // bytes named in the TooLarge case.
        Assert.All(gate.Http.Requests, r => Assert.Equal(256 * 1024, r.MaxBodyBytes));
        Assert.All(gate.Http.Requests, r => Assert.Equal(TimeSpan.FromSeconds(15), r.Timeout));
        Assert.Equal(3, gate.Logs.LinesAt(Contrail.Engine.Logging.LogLevel.Warning).Count(l => l == "#GDPR_Consent: Can't get data: " + outcome + " " + error));
        Assert.True(gate.Panel.isShowing);
        Assert.Equal(25, gate.Panel.lines.Count);
        Assert.Equal(GDPRConsent.DownloadFailedStatus, gate.Panel._textStatus!.Content);
    }

    [Fact]
    public void Without_network_the_built_in_texts_show_at_once_and_the_download_waits_checking_every_five_seconds()
    {
        // The network is cut before the build, so the very first check already finds it
        // unreachable.
        using var gate = Answering(ShortDocument(), g => g.Network.IsReachable = false);
        gate.InitializeNetwork(ConsentDialogState.Applies);
        gate.Step(0.2f);
        Assert.True(gate.Panel.isShowing);
        Assert.Equal(BuiltInConsentTexts.MainText(string.Empty), gate.Panel._textMain!.Content);
        Assert.Equal(GDPRConsent.OfflineStatus, gate.Panel._textStatus!.Content);

        gate.Step(11f);
        Assert.Equal(0, gate.Http.Count(GateWorld.ConsentUrl));
        // After 11.2 seconds the checks at about 0, 5 and 10 seconds have each logged a line, and
        // none has led to a request.
        Assert.Equal(3, gate.Count("#GDPR_Consent: ###GDPRConsent: Check internet connection..."));

        gate.Network.IsReachable = true;
        // Takes the time to 16.2 seconds, past the check due at about 15, which now finds the
        // network and downloads.
        gate.Step(5f);
        Assert.Equal(1, gate.Http.Count(GateWorld.ConsentUrl));
        Assert.True(gate.Panel.isShowing);
        // The panel was open all along, so its text is replaced in place and the offline status is
        // hidden.
        Assert.Equal("Short main text.", gate.Panel._textMain.Content);
        Assert.False(gate.Panel._textStatus.GameObject.ActiveSelf);
    }

    [Fact]
    public void An_answer_given_offline_stands_and_the_panel_does_not_come_back_with_the_connection()
    {
        using var gate = Answering(ShortDocument(), g => g.Network.IsReachable = false);
        gate.InitializeNetwork(ConsentDialogState.Applies);
        gate.Step(0.2f);
        gate.Panel._toggleAds!.IsOn = true;
        gate.Panel.Accept();
        Assert.False(gate.Panel.isShowing);

        gate.Network.IsReachable = true;
        // Six seconds is longer than the five between checks, so a waiting download has had its
        // chance to bring the panel back.
        gate.Step(6f);

        Assert.False(gate.Panel.isShowing);
        Assert.True(gate.Consent is { IsConsentAdsSet: true, IsConsentAds: true, IsConsentAnalyticsSet: true, IsConsentAnalytics: false });
    }

    [Fact]
    public void Asking_for_the_consent_before_the_answer_polls_until_both_are_known_then_tells_ads_first()
    {
        using var gate = Answering(DefaultDocument());
        gate.InitializeNetwork(ConsentDialogState.Applies);
        gate.Step(0.2f);
        var told = new List<string>();
        // Asked while the panel is open. The second that follows passes without an answer, so the
        // polling has to outlast it.
        gate.Consent.GetConsent();
        gate.Step(1f);
        gate.Consent.OnAnalyticsConsent += v => told.Add("analytics " + v);
        gate.Consent.OnAdsConsent += v => told.Add("ads " + v);

        gate.Panel.Accept();
        // Accept has just announced analytics first by itself. Clearing the list leaves what the
        // poll tells within the next 0.35 seconds: ads first, and each consent once.
        told.Clear();
        gate.Step(0.35f);

        Assert.Equal(["ads False", "analytics False"], told);
    }

    [Fact]
    public void The_privacy_options_show_the_current_answers_and_a_withdrawal_is_stored_announced_and_reaches_the_network()
    {
        using var gate = Answering(DefaultDocument());
        gate.InitializeNetwork(ConsentDialogState.Applies);
        gate.Step(0.2f);
        gate.Panel._toggleAnalytics!.IsOn = false;
        gate.Panel._toggleAds!.IsOn = true;
        gate.Panel.Accept();
        // Gives the network time to be allowed to start, so the withdrawal below reaches one that
        // is already running with consent.
        gate.Step(3f);
        Assert.True(gate.Manager.isInitAllowed);
        var told = new List<string>();
        gate.Consent.OnAdsConsent += v => told.Add("ads " + v);

        // Left the other way round: only the stored answers can set them back.
        gate.Panel._toggleAnalytics.IsOn = true;
        gate.Panel._toggleAds.IsOn = false;
        gate.Consent.ShowPrivacyOptions();
        Assert.True(gate.Panel.isShowing);
        Assert.Equal((true, false), (gate.Panel._toggleAds.IsOn, gate.Panel._toggleAnalytics.IsOn));
        // Still 25: opening the panel again must not add the links a second time.
        Assert.Equal(25, gate.Panel.lines.Count);
        gate.Panel._toggleAds.IsOn = false;
        gate.Panel.Accept();

        // Subscribed after the first Accept, the list holds the withdrawal alone.
        Assert.Equal(["ads False"], told);
        Assert.Equal(0, PlayerPrefs.GetInt(GDPRConsent.KEY_ADS_LAST_TIME));
        // The withdrawal is passed on to the ads SDK as well as stored.
        Assert.Equal(false, gate.Sdk.Consent);
    }

    [Fact]
    public void Esc_closes_the_privacy_options_with_the_answers_unchanged_but_never_the_first_question()
    {
        using var gate = Answering(DefaultDocument());
        gate.InitializeNetwork(ConsentDialogState.Applies);
        gate.Step(0.2f);
        // No answer exists yet, so Esc must leave the panel open.
        PressEscape(gate);
        Assert.True(gate.Panel.isShowing);

        gate.Panel._toggleAnalytics!.IsOn = true;
        gate.Panel.Accept();
        var told = new List<string>();
        gate.Consent.OnAdsConsent += v => told.Add("ads " + v);
        gate.Consent.ShowPrivacyOptions();
        // A change that is not accepted. Esc has to drop it, leaving ads refused and analytics
        // granted in both the properties and the stored values.
        gate.Panel._toggleAds!.IsOn = true;
        PressEscape(gate);

        Assert.False(gate.Panel.isShowing);
        Assert.Empty(told);
        Assert.True(gate.Consent is { IsConsentAds: false, IsConsentAnalytics: true });
        Assert.Equal((0, 1), (PlayerPrefs.GetInt(GDPRConsent.KEY_ADS_LAST_TIME), PlayerPrefs.GetInt(GDPRConsent.KEY_ANALYTICS_LAST_TIME)));
    }

    [Theory]
    [InlineData("AnalyticsCaption", true, false)]
    [InlineData("AnalyticsText", true, false)]
    [InlineData("AdsCaption", false, true)]
    [InlineData("AdsText", false, true)]
    public void A_click_on_a_toggle_s_label_ticks_its_box_and_a_second_clears_it(string label, bool analytics, bool ads)
    {
        using var gate = Answering(DefaultDocument());
        gate.InitializeNetwork(ConsentDialogState.Applies);
        gate.Step(0.2f);
        // Single fails the test if the name is missing or used twice, so the click cannot land on
        // the wrong label.
        var text = gate.Panel.GetComponentsInChildren<Contrail.Engine.UI.Text>().Single(t => t.Name == label);

        Assert.True(gate.World.Ui.ClickAt(Center(text)), label + " took no click");
        Assert.Equal((analytics, ads), (gate.Panel._toggleAnalytics!.IsOn, gate.Panel._toggleAds!.IsOn));
        gate.World.Ui.ClickAt(Center(text));
        Assert.Equal((false, false), (gate.Panel._toggleAnalytics.IsOn, gate.Panel._toggleAds.IsOn));
    }

    /// <summary>
    /// Press and release each get a frame of their own, so the key is seen going down and a later
    /// call counts as a new press.
    /// </summary>
    private static void PressEscape(GateWorld gate)
    {
        gate.World.Input.FeedKey(Contrail.Engine.Input.Key.Escape, true);
        gate.Frame();
        gate.World.Input.FeedKey(Contrail.Engine.Input.Key.Escape, false);
        gate.Frame();
    }

    [Fact]
    public void A_link_line_opens_its_address_without_the_line_end_and_the_list_scrolls_within_its_ends()
    {
        using var gate = Answering(DefaultDocument());
        gate.InitializeNetwork(ConsentDialogState.Applies);
        gate.Step(0.2f);
        var panel = gate.Panel;

        // Calls the handler directly. The line's text ends in a carriage return, which must not be
        // part of the opened address.
        panel.lines[1].OnClick();
        Assert.Equal(["https://marrowlight.games/privacy"], gate.Browser.Opened);

        Assert.Equal(panel.visibleLines, panel.lines.Count(l => l.GameObject.ActiveSelf));
        // Far more than the list holds, so the position stops at 25 less the visible lines; with
        // ten visible that would be 15. The same distance back stops at 0.
        panel.ScrollBy(100);
        Assert.Equal(25 - panel.visibleLines, panel.scrollPosition);
        Assert.True(panel.lines[24].GameObject.ActiveSelf);
        panel.ScrollBy(-100);
        Assert.Equal(0, panel.scrollPosition);
        Assert.True(panel.lines[0].GameObject.ActiveSelf);
    }
    [Fact]
    public void A_click_where_a_link_line_shows_opens_its_address_and_only_address_lines_read_as_links()
    {
        using var gate = Answering(DefaultDocument());
        gate.InitializeNetwork(ConsentDialogState.Applies);
        gate.Step(0.2f);
        var panel = gate.Panel;
        var heading = panel.lines[0];
        var link = panel.lines[1];

        // Goes through the UI's hit test, so it also fails if something covers the line or its
        // click area is misplaced, which calling OnClick would not show.
        Assert.True(gate.World.Ui.ClickAt(Center(link)), "the link line did not take the click");
        Assert.Equal(["https://marrowlight.games/privacy"], gate.Browser.Opened);

        gate.World.Ui.ClickAt(Center(heading));
        // Still the one address from before: a click on the heading opens nothing.
        Assert.Single(gate.Browser.Opened);

        Assert.False(heading.underline!.GameObject.ActiveSelf);
        Assert.True(link.underline!.GameObject.ActiveSelf);
        Assert.InRange(link.underline.SizeDelta.X, 300f, 820f);
    }

    /// <summary>
    /// The middle of the component's rectangle on screen, in the coordinates that ClickAt is given.
    /// </summary>
    private static System.Numerics.Vector2 Center(Component line) =>
        line.RequireComponent<Contrail.Engine.UI.RectTransform>().ScreenPlacement().Center;
}
