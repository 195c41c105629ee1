/*
 * Exercises LocalSocialSdk's login dialog and its event file, with a temporary folder for the file
 * and a fixed clock for its times. Most tests get their object from Started, because before Init
 * the SDK records no activation and refuses logins. Login results arrive through a callback, so
 * the tests collect them in lists to check their number and order. Dialog tests step a World for
 * one frame before they tap.
 */
using System.Text.Json;
using Contrail.Engine.Core;
using Contrail.Engine.UI;
using Contrail.Platform;
using Contrail.Platform.Local.Social;
using Contrail.Platform.Local.Tests.Dialogs;

namespace Contrail.Platform.Local.Tests.Social;

public sealed class LocalSocialSdkTests : IDisposable
{
    private readonly TempFolder _folder = new();
    /// <summary>
    /// Fixed so that the exact time text in the event file can be asserted.
    /// </summary>
    private readonly FixedClock _clock = new(new DateTimeOffset(2026, 12, 24, 9, 30, 0, TimeSpan.Zero));

    [Theory]
    [InlineData("Continue", true)]
    [InlineData("Cancel", false)]
    [InlineData("outside", false)]
    [InlineData("Esc", false)]
    public void The_login_dialog_gives_a_token_only_for_continue_and_answers_once(string action, bool hasToken)
    {
        var world = new World();
        var sdk = Started();
        var results = new List<SocialLoginResult>();

        sdk.LogInWithReadPermissions([], results.Add);
        world.Step(1f / 64f);
        var dialog = sdk.LoginDialog!;
        Assert.Equal(LocalSocialSdk.LOGIN_TITLE, dialog.Title);
        Assert.Equal(["Continue", "Cancel"], dialog.Buttons.Select(b => b.GetComponentInChildren<Text>()!.Content));
        switch (action)
        {
            case "Continue":
                world.Tap(dialog.Buttons[0]);
                break;
            case "Cancel":
                world.Tap(dialog.Buttons[1]);
                break;
            case "outside":
                // A point close to the origin, which lies outside the dialog and so cancels it.
                world.Tap(new System.Numerics.Vector2(5f, 5f));
                break;
            default:
                world.FeedEscape();
                break;
        }

        // The dialog is already closed here. This extra Escape would show up as a second entry in
        // results if the callback could fire again.
        world.FeedEscape();
        var result = Assert.Single(results);
        Assert.Equal(hasToken, result.HasToken);
        // In these four cases a result without a token is a cancelled one. A refused login
        // differs: it has neither.
        Assert.Equal(!hasToken, result.Cancelled);
        Assert.Null(sdk.LoginDialog);
        Assert.True(dialog.Root.IsAbsent());
    }

    [Fact]
    public void Each_login_gets_a_fresh_token_that_no_event_line_or_text_of_the_result_shows()
    {
        var world = new World();
        var sdk = Started();
        var tokens = new List<string>();
        for (var i = 0; i < 2; i++)
        {
            sdk.LogInWithReadPermissions(["public_profile"], r => tokens.Add(r.AccessToken!));
            world.Step(1f / 64f);
            world.Tap(sdk.LoginDialog!.Buttons[0]);
        }

        // Records an event after the logins, so the file exists and would show a token if one were
        // written with it.
        sdk.ActivateApp();

        Assert.Equal(2, tokens.Distinct().Count());
        Assert.All(tokens, t => Assert.True(t.Length >= 32));
        var file = File.ReadAllText(sdk.FilePath);
        Assert.All(tokens, t => Assert.DoesNotContain(t, file, StringComparison.Ordinal));
        // The text form names only the outcome, so putting a result into a log line does not
        // reveal its token.
        Assert.Equal("logged in", SocialLoginResult.LoggedIn(tokens[0]).ToString());
    }

    [Fact]
    public void A_second_login_while_the_dialog_is_open_fails_at_once_and_the_first_still_answers()
    {
        var world = new World();
        var sdk = Started();
        var results = new List<string>();
        // The callbacks append the result's text as they run. The second login is refused while
        // the first is still open, so its line comes first, and the first is answered only by the
        // tap on Cancel.
        sdk.LogInWithReadPermissions([], r => results.Add("first " + r));
        sdk.LogInWithReadPermissions([], r => results.Add("second " + r));
        world.Step(1f / 64f);
        world.Tap(sdk.LoginDialog!.Buttons[1]);

        Assert.Equal(["second failed: a login is already in progress", "first cancelled"], results);
    }

    [Fact]
    public void Activations_and_app_events_go_to_the_event_file_one_line_each_in_order()
    {
        var sdk = Started();

        sdk.ActivateApp();
        // Passes null as the value, while the next event passes 3.5, which the file holds as the
        // parameter _valueToSum. The text "a&b = c" must come back unchanged after JSON escaping.
        sdk.LogAppEvent("first_app_launch_custom", null, [AnalyticsParameter.Of("time", 1766534400), AnalyticsParameter.Of("mode", "a&b = c")]);
        sdk.LogAppEvent("level_done", 3.5, []);

        // Parsing line by line proves that each line is a complete JSON document.
        var lines = File.ReadAllLines(Path.Combine(_folder.Path, "social-events.jsonl")).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Equal(["fb_mobile_activate_app", "first_app_launch_custom", "level_done"], lines.Select(l => l.GetProperty("name").GetString()));
        Assert.Equal("2026-12-24T09:30:00Z", lines[0].GetProperty("time").GetString());
        Assert.Equal(1766534400, lines[1].GetProperty("parameters").GetProperty("time").GetInt64());
        Assert.Equal("a&b = c", lines[1].GetProperty("parameters").GetProperty("mode").GetString());
        Assert.Equal(3.5, lines[2].GetProperty("parameters").GetProperty("_valueToSum").GetDouble());
    }

    [Fact]
    public void Before_it_is_initialized_it_records_no_activation_and_refuses_a_login()
    {
        var sdk = new LocalSocialSdk(_folder.Path, _clock);
        SocialLoginResult? result = null;

        sdk.ActivateApp();
        sdk.LogInWithReadPermissions([], r => result = r);

        // The ignored activation does not even create the file.
        Assert.False(File.Exists(sdk.FilePath));
        // No frame has been stepped, so the refusal must have reached the callback during the call
        // itself.
        Assert.False(result!.HasToken);
        Assert.False(result.Cancelled);
    }

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Returns an initialized SDK. The count is checked straight after Init, so the ready callback
    /// must run once and before Init returns.
    /// </summary>
    private LocalSocialSdk Started()
    {
        var sdk = new LocalSocialSdk(_folder.Path, _clock);
        var ready = 0;
        sdk.Init(() => ready++);
        Assert.Equal(1, ready);
        return sdk;
    }
}
