/*
 * Checks when the Facebook login button shows, what each login result changes and when the app
 * activation is reported. The constructor composes a world around a scripted social SDK, a remote
 * config service and a preference store that the test can reach. CreateButton builds the button,
 * ArriveRemoteValues completes the fetch it waits for, and ShownButton does both. Press only
 * starts a login: its outcome takes effect when the test calls _sdk.Answer.
 */
using Contrail.Consent;
using Contrail.Consent.RemoteConfig;
using Contrail.Engine.Core;
using Contrail.Engine.Logging;
using Contrail.Engine.UI;
using Contrail.Platform;
using Contrail.Prompts.SocialLogin;
using Contrail.Tests.Consent.RemoteConfig;

namespace Contrail.Tests.Prompts.SocialLogin;

public sealed class VesFacebookLoginButtonTests : IDisposable
{
    private const float Step = 1f / 64f;

    private readonly ScriptedSocialSdk _sdk = new();
    private readonly InMemoryRemoteConfigService _remote = new();
    private readonly InMemoryPreferenceStore _store = new();
    private readonly TestWorld _world;
    private readonly LogCapture _logs = new();

    public VesFacebookLoginButtonTests()
    {
        // Field initialisers run before this body, so the scripted services and the log capture
        // already exist when the world is composed.
        _world = TestWorld.Create(overrides: o => o with { Social = _sdk, RemoteConfig = _remote, Preferences = _store });
    }

    private World World => _world.World;

    /// <summary>
    /// With no remote value the component's own default decides; a remote "false" or "true" wins
    /// over the opposite default.
    /// </summary>
    [Theory]
    [InlineData(null, true, true)]
    [InlineData(null, false, false)]
    [InlineData("false", true, false)]
    [InlineData("true", false, true)]
    public void The_button_is_hidden_until_the_remote_values_arrive_then_follows_the_switch_or_its_default(string? remoteSwitch, bool remoteStateDefault, bool shown)
    {
        if (remoteSwitch is not null)
        {
            _remote.SetRemoteValue(VesFacebookLoginButton.KEY_REMOTE_STATE, remoteSwitch);
        }

        var login = CreateButton(remoteStateDefault);
        // Two of the cases have a default of true, and the button must still be hidden here: the
        // default too applies only after the fetch.
        World.Step(Step);
        Assert.False(login.State);

        ArriveRemoteValues();

        Assert.Equal(shown, login.State);
    }

    [Fact]
    public void A_cancelled_or_failed_login_keeps_the_count_at_zero_and_the_button_on_screen()
    {
        var login = ShownButton();

        Press(login);
        _sdk.Answer(SocialLoginResult.Cancel());
        Press(login);
        _sdk.Answer(SocialLoginResult.Failed("no network"));

        // The second LogIn entry proves that the button can be pressed again after a cancelled
        // attempt.
        Assert.Equal(["LogIn []", "LogIn []"], _sdk.Calls.Where(c => c.StartsWith("LogIn", StringComparison.Ordinal)));
        Assert.Equal(0, login.successfullLoginsCount);
        Assert.True(login.State);
        Assert.DoesNotContain(_logs.Lines, l => l.Contains("fb_login", StringComparison.Ordinal));
    }

    [Fact]
    public void A_successful_login_is_counted_reported_and_hides_the_button_for_good_whatever_the_switch_says()
    {
        var login = ShownButton();
        // The queue may already hold other reports, so the test compares lengths instead of
        // expecting a fixed number.
        var queuedBefore = GAIDGetter.queueLength;

        Press(login);
        var queuedWhileWaiting = GAIDGetter.queueLength;
        _sdk.Answer(SocialLoginResult.LoggedIn("token-123"));

        Assert.Equal(1, _store.GetInt("facebook_logins_count"));
        Assert.False(login.State);
        // The report waits for the advertising identifier, which needs consent answers this world never gives:
        // the login, and only the login, queued one.
        Assert.Equal(queuedBefore, queuedWhileWaiting);
        Assert.Equal(queuedBefore + 1, GAIDGetter.queueLength);
        // The token returned by the SDK must not be written to the log.
        Assert.DoesNotContain(_logs.Lines, l => l.Contains("token-123", StringComparison.Ordinal));

        // Switching the object off and on and then calling CheckEnable gives the button fresh
        // chances to return. The default is true and the remote values are in, so only the stored
        // login count holds it back.
        login.GameObject.SetActive(false);
        login.GameObject.SetActive(true);
        login.CheckEnable();
        Assert.False(login.State);
    }

    [Fact]
    public void After_a_login_the_button_s_place_says_logged_in_now_and_on_every_later_launch()
    {
        var login = ShownButton();
        var label = AddLoggedInLabel(login);
        Assert.False(label.ActiveSelf);

        Press(login);
        _sdk.Answer(SocialLoginResult.LoggedIn("token-123"));
        Assert.True(label.ActiveSelf);

        // A later launch: the count is stored, so the label shows from the first check on.
        var next = CreateButton(true);
        var nextLabel = AddLoggedInLabel(next);
        // The label was attached after CreateButton had activated the component, so the check is
        // run by hand to let it act on the label.
        next.CheckEnable();
        Assert.True(nextLabel.ActiveSelf);
        Assert.False(next.State);
    }

    [Fact]
    public void A_cancelled_login_leaves_the_button_and_says_nothing_about_being_logged_in()
    {
        var login = ShownButton();
        var label = AddLoggedInLabel(login);

        Press(login);
        _sdk.Answer(SocialLoginResult.Cancel());

        Assert.False(label.ActiveSelf);
        Assert.True(login.State);
    }

    /// <summary>
    /// The label starts inactive, so a later active state can come only from the button's own
    /// logic.
    /// </summary>
    private static GameObject AddLoggedInLabel(VesFacebookLoginButton login)
    {
        var label = new GameObject("LoggedIn");
        label.Transform.SetParent(login.Transform, worldPositionStays: false);
        label.SetActive(false);
        login.loggedInLabel = label;
        return label;
    }

    [Fact]
    public void The_app_activation_is_reported_on_creation_after_starting_the_sdk_and_again_on_every_resume()
    {
        CreateButton(true);
        // No frame has been stepped yet: activating the component is enough to start the SDK and
        // report, in that order.
        Assert.Equal(["Init", "ActivateApp"], _sdk.Calls);

        // Pausing adds no call and resuming adds one, which takes the list from two entries to
        // three.
        World.SetPaused(true);
        World.SetPaused(false);

        Assert.Equal(["Init", "ActivateApp", "ActivateApp"], _sdk.Calls);
    }

    public void Dispose()
    {
        _logs.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// Clears the log last, so that a test sees only the lines its own login produces.
    /// </summary>
    private VesFacebookLoginButton ShownButton()
    {
        var login = CreateButton(true);
        ArriveRemoteValues();
        Assert.True(login.State);
        _logs.Clear();
        return login;
    }

    /// <summary>
    /// The search includes inactive objects because the child carrying the Button may be hidden,
    /// and a miss would end in a null dereference.
    /// </summary>
    private static void Press(VesFacebookLoginButton login) =>
        login.GameObject.GetComponentInChildren<Button>(includeInactive: true)!.OnClick.Invoke();

    private static VesFacebookLoginButton CreateButton(bool remoteStateDefault)
    {
        var holder = new GameObject("FacebookLogin");
        // Kept inactive until the default, the child Button and its listener are in place, because
        // the component does its first work on activation.
        holder.SetActive(false);
        holder.AddComponent<RectTransform>();
        var login = holder.AddComponent<VesFacebookLoginButton>();
        login.remoteStateDefault = remoteStateDefault;
        var child = new GameObject("LoginButton");
        child.Transform.SetParent(holder.Transform, worldPositionStays: false);
        child.AddComponent<RectTransform>();
        child.AddComponent<Button>().OnClick.AddListener(login.Login);
        holder.SetActive(true);
        return login;
    }

    /// <summary>
    /// Runs the fetch to its end, confirms that it succeeded and gives the button one more frame to
    /// act on the values. A button's state before this call says nothing about the switch.
    /// </summary>
    private void ArriveRemoteValues()
    {
        var controller = FirebaseRemoteConfigController.instance!;
        var fetch = RemoteConfigDriver.UntilFetchStarted(World, controller);
        RemoteConfigDriver.AfterFetch(World, fetch);
        Assert.True(controller.isUpdated);
        World.Step(Step);
    }
}
