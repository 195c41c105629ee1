/*
 * Drives the VPN gate in a simulated world, where the tests choose the network interfaces, the
 * server's answers and the advertising id, and checks when the gate passes, asks the server or
 * shows a dialog. Most tests build that world through Gate, step game time past the first check at
 * two seconds, then read the requests sent, the dialogs shown and the values told to subscribers.
 * Without a tunnel the gate passes with no request; with one, the server's answer decides. The ads
 * manager comes up only after a pass.
 */
using Contrail.Ads.Sdk;
using Contrail.Consent;
using Contrail.Platform;
using Contrail.Tests.Consent.Support;
using Contrail.Vpn;

namespace Contrail.Tests.Vpn;

public class VpnGateTests
{
    /// <summary>A world where no consent dialog applies (the identifier is known at once), with a tunnel when asked.</summary>
    private static GateWorld Gate(bool tunnel, Func<HttpRequest, Task<HttpResult>>? server = null, Action<GateWorld>? before = null)
    {
        var gate = new GateWorld(g =>
        {
            if (tunnel)
            {
                g.Interfaces.List.Add("tun0");
            }

            before?.Invoke(g);
        });
        // Without a server function the world keeps its own default answers, which a test may
        // still replace before it steps time.
        if (server is not null)
        {
            gate.Http.Respond = server;
        }

        gate.Build();
        gate.InitializeNetwork(ConsentDialogState.DoesNotApply);
        return gate;
    }

    /// <summary>
    /// Gives each request the same body with status 200, in a task that is already complete, so the
    /// answer costs no waiting.
    /// </summary>
    private static Func<HttpRequest, Task<HttpResult>> Answer(string body) => _ => Task.FromResult(HttpResult.Answer(200, body));

    [Fact]
    public void Without_a_tunnel_the_test_passes_on_the_first_check_two_seconds_after_start_without_a_request()
    {
        using var gate = Gate(tunnel: false);
        var told = new List<bool>();
        gate.Vpn.onTestPassedChanged += told.Add;
        Assert.True(gate.Vpn.targetState);

        // 1.5 s falls short of the two-second mark, and the next 0.6 s brings the total to 2.1 s,
        // just past it.
        gate.Step(1.5f);
        Assert.False(gate.Vpn.isTestPassed);
        gate.Step(0.6f);

        Assert.True(gate.Vpn.isTestPassed);
        Assert.Equal([true], told);
        Assert.Empty(gate.Http.Requests);
        gate.Step(0.5f);
        Assert.False(gate.Vpn._panel!.ActiveSelf);
        Assert.True(gate.Manager.IsInitialized);
    }

    /// <summary>
    /// Left raw, the &amp; would start a new query parameter and the # would cut the rest off as a
    /// fragment. Characters outside ASCII are encoded byte by byte in UTF-8, so é becomes %C3%A9.
    /// </summary>
    [Theory]
    [InlineData("a b&c=d#e", "a%20b%26c%3Dd%23e")]
    [InlineData("café+/?%", "caf%C3%A9%2B%2F%3F%25")]
    public void Reserved_characters_in_the_advertising_id_reach_the_check_encoded(string id, string encoded)
    {
        using var gate = Gate(tunnel: true, Answer("""{"isValidUser":true}"""), g => g.Plugin.Id = id);
        gate.Step(2.1f);

        var request = Assert.Single(gate.Http.Requests);
        Assert.Equal(GateWorld.VpnUrl + "?package=com.example.contrail&gaid=" + encoded, request.Url);
    }

    [Fact]
    public void A_tunnel_the_server_does_not_vouch_for_shows_the_warning_and_try_again_asks_anew_after_half_a_second()
    {
        // The package name carries reserved characters here, to show that it is encoded as the id
        // is and stays a single parameter.
        using var gate = Gate(tunnel: true, Answer("""{"isValidUser":false}"""), g => g.App.PackageIdentifier = "com.example&x=1 y");
        gate.Step(2.1f);

        var request = Assert.Single(gate.Http.Requests);
        Assert.Equal(GateWorld.VpnUrl + "?package=com.example%26x%3D1%20y&gaid=ad-id-1", request.Url);
        Assert.Contains(new KeyValuePair<string, string>("vd", "true"), request.Headers);
        var warning = Assert.Single(gate.Dialogs.Shown);
        Assert.Equal(("Warning", "In order to play this game you must disable your VPN connection", "Try Again"), (warning.Title, warning.Message, warning.ButtonTexts.Single()));
        Assert.False(gate.Vpn.isTestPassed);
        Assert.False(gate.Manager.IsInitialized);

        // Past the first five seconds the gate also checks on every frame it is idle.
        gate.Step(4f);
        // The clock is now at 6.1 s, inside the per-frame checking, yet the open warning keeps the
        // gate from being idle, so no second dialog appears.
        Assert.Single(gate.Dialogs.Shown);
        warning.Press(0);
        // The retry waits half a second from the press: nothing has happened at 0.45 s, and by
        // 0.55 s both the second request and its warning are there.
        gate.Step(0.45f);
        Assert.Single(gate.Http.Requests);
        Assert.Single(gate.Dialogs.Shown);
        gate.Step(0.1f);
        Assert.Equal(2, gate.Http.Requests.Count);
        Assert.Equal(2, gate.Dialogs.Shown.Count);
        Assert.False(gate.Manager.IsInitialized);
    }

    [Fact]
    public void Dismissing_the_warning_quits_the_game()
    {
        using var gate = Gate(tunnel: true, Answer("""{"isValidUser":false}"""));
        gate.Step(2.1f);

        // Closing the dialog without choosing its button ends the game, whereas pressing the
        // button asks the server again.
        gate.Dialogs.Last.Dismiss();

        Assert.Equal(1, gate.App.QuitCalls);
    }

    [Fact]
    public void A_tunnel_the_server_vouches_for_passes_tells_the_subscribers_once_and_lets_the_chain_bring_the_units_up()
    {
        using var gate = Gate(tunnel: true, Answer("""{"isValidUser":true}"""));
        var told = new List<bool>();
        gate.Vpn.onTestPassedChanged += told.Add;

        gate.Step(3f);

        Assert.True(gate.Vpn.isTestPassed);
        // Three seconds cover the check and what follows it, and the single entry shows that later
        // frames do not announce the pass again.
        Assert.Equal([true], told);
        Assert.Single(gate.Http.Requests);
        Assert.Empty(gate.Dialogs.Shown);
        Assert.True(gate.Manager.IsInitialized);
        Assert.True(gate.Manager.IsAdsAllowed());
    }

    /// <summary>
    /// Only the JSON boolean true counts as valid. Broken JSON, a missing field, the string "yes",
    /// the number 1 and an array instead of an object all lead to the warning.
    /// </summary>
    [Theory]
    [InlineData("not JSON at all")]
    [InlineData("{}")]
    [InlineData("""{"isValidUser": "yes"}""")]
    [InlineData("""{"isValidUser": 1}""")]
    [InlineData("[true]")]
    public void An_answer_that_does_not_say_true_counts_as_not_valid(string body)
    {
        using var gate = Gate(tunnel: true, Answer(body));
        gate.Step(2.1f);

        Assert.False(gate.Vpn.isTestPassed);
        // Even a body that cannot be parsed must end the retrieval.
        Assert.False(gate.Vpn.isRetrievingData);
        Assert.Equal("In order to play this game you must disable your VPN connection", Assert.Single(gate.Dialogs.Shown).Message);
    }

    [Theory]
    [InlineData(HttpOutcome.Completed, 500)]
    [InlineData(HttpOutcome.TooLarge, 0)]
    public void An_error_answer_counts_as_not_valid_and_shows_the_warning(HttpOutcome outcome, int status)
    {
        // The status matters only for a completed answer; an outcome such as TooLarge is passed on
        // as a failure without one.
        using var gate = Gate(tunnel: true, _ => Task.FromResult(outcome == HttpOutcome.Completed ? HttpResult.Answer(status, "oops") : HttpResult.Failure(outcome, "broken")));
        gate.Step(2.1f);

        // An error answer still counts as data retrieved, unlike a request that got no answer, so
        // the player sees the VPN warning and not the connection dialog.
        Assert.True(gate.Vpn.isDataRetrieved);
        Assert.Equal("In order to play this game you must disable your VPN connection", Assert.Single(gate.Dialogs.Shown).Message);
        Assert.All(gate.Http.Requests, r => Assert.Equal(64 * 1024, r.MaxBodyBytes));
    }

    [Theory]
    [InlineData(HttpOutcome.TimedOut, "no answer within 15 s")]
    [InlineData(HttpOutcome.Failed, "connection refused")]
    public void A_request_that_got_no_answer_brings_the_connection_dialog_and_leaves_the_answer_open(HttpOutcome outcome, string error)
    {
        // The request's own time-out (15 s of real time) ends it before the game-time timer when the game stands still.
        using var gate = Gate(tunnel: true, _ => Task.FromResult(HttpResult.Failure(outcome, error)));
        gate.Step(2.1f);

        var dialog = Assert.Single(gate.Dialogs.Shown);
        Assert.Equal(VpnCheckerController.message_timeout, dialog.Message);
        // No answer is kept apart from a refusal: the gate stays closed, but the data counts as
        // not retrieved.
        Assert.False(gate.Vpn.isDataRetrieved);
        Assert.False(gate.Vpn.isTestPassed);
        Assert.Equal(1, gate.Count("###VpnCheck: = Request Error: " + outcome + ": " + error));

        dialog.Press(0);
        gate.Step(1f);
        // A lower bound is enough here, since the test only needs to see that pressing the button
        // leads to another request.
        Assert.True(gate.Http.Requests.Count >= 2);
    }

    [Fact]
    public void A_server_that_does_not_answer_within_ten_seconds_brings_the_connection_dialog_and_ok_asks_again()
    {
        using var gate = Gate(tunnel: true);
        // Stalled requests stay open, so only the gate's own ten-second timer can end the wait.
        gate.Http.Stall();
        gate.Step(2.1f);
        Assert.Single(gate.Http.Requests);

        // The request goes out at about 2 s, so its time is up at about 12 s: 11.6 s is still too
        // early, and 12.2 s is past it.
        gate.Step(9.5f);
        Assert.Empty(gate.Dialogs.Shown);
        gate.Step(0.6f);

        var dialog = Assert.Single(gate.Dialogs.Shown);
        Assert.Equal("Please check your internet connection and try again", dialog.Message);
        Assert.False(gate.Vpn.isDataRetrieved);
        dialog.Press(0);
        // The same half-second delay applies after OK: 0.4 s is too soon, 0.6 s is enough.
        gate.Step(0.4f);
        Assert.Single(gate.Http.Requests);
        gate.Step(0.2f);
        Assert.Equal(2, gate.Http.Requests.Count);
    }

    [Fact]
    public void Without_network_a_tunnel_brings_the_no_internet_dialog()
    {
        using var gate = Gate(tunnel: true, before: g => g.Network.IsReachable = false);
        gate.Step(2.1f);

        // The missing network is noticed before anything is sent, so the dialog does not wait for
        // a time-out.
        Assert.Empty(gate.Http.Requests);
        Assert.Equal(VpnCheckerController._MSG_NO_INTERNET_TEXT, Assert.Single(gate.Dialogs.Shown).Message);
    }

    [Fact]
    public void Regaining_focus_withdraws_a_pass_covers_the_screen_and_checks_again_at_once()
    {
        using var gate = Gate(tunnel: false);
        gate.Step(3f);
        Assert.True(gate.Vpn.isTestPassed);
        var told = new List<bool>();
        gate.Vpn.onTestPassedChanged += told.Add;

        gate.World.SetFocus(false);
        // Losing focus alone changes nothing; the pass is withdrawn when focus returns.
        Assert.Empty(told);
        gate.World.SetFocus(true);

        // The check runs inside the focus step: no tunnel, so the pass is earned again at once.
        Assert.Equal([false, true], told);
        // With a tunnel now present, the next return of focus must ask the server, and its refusal
        // leaves the pass withdrawn.
        gate.Interfaces.List.Add("tun0");
        gate.Http.AnswerAll(200, """{"isValidUser":false}""");
        gate.World.SetFocus(true);
        gate.Step(0.2f);

        // There is no second true after the last false, and the panel stays up. The single request
        // belongs to this last check, as those without a tunnel sent none.
        Assert.Equal([false, true, false], told);
        Assert.True(gate.Vpn.targetState);
        Assert.True(gate.Vpn._panel!.ActiveSelf);
        Assert.Single(gate.Http.Requests);
    }

    [Fact]
    public void While_the_check_waits_for_the_identifier_the_per_frame_poll_adds_no_more_checks()
    {
        // Built without Gate, which would start the network with no consent dialog and so have the
        // identifier known at once.
        using var gate = new GateWorld();
        gate.Http.AnswerAll(404, "no");
        gate.Build();
        gate.InitializeNetwork(ConsentDialogState.Applies);

        // Twelve seconds reach well past the first five, after which an idle gate checks on every
        // frame. One log line and one queued identifier request show that a waiting check does not
        // count as idle.
        gate.Step(12f);

        Assert.Equal(1, gate.Count("###VpnCheck: >> CHECK"));
        Assert.Equal(1, GAIDGetter.queueLength);
        Assert.False(gate.Vpn.isTestPassed);
    }

    [Fact]
    public void Off_the_device_no_app_counts_as_installed_and_the_store_page_opens_in_the_browser()
    {
        using var gate = new GateWorld();

        Assert.False(AppInstallChecker.CheckAppInstallation("com.vpn.app"));
        // The launch reports failure but still opens the store page because isOpenMarket is set.
        // The next call names no app and gets the game's own package in the address.
        Assert.False(AppInstallChecker.Launch("com.vpn.app", isOpenMarket: true));
        AppInstallChecker.OpenStore(string.Empty);

        Assert.Equal(
            ["https://store.example/apps/details?id=com.vpn.app", "https://store.example/apps/details?id=com.example.contrail"],
            gate.Browser.Opened);
    }
}
