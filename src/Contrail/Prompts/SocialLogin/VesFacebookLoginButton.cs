using Contrail.Consent.RemoteConfig;
using Contrail.Consent.Stats;
using Contrail.Engine.Core;
using Contrail.Engine.Logging;
using Contrail.Engine.UI;
using Contrail.Platform;

namespace Contrail.Prompts.SocialLogin;

/// <summary>
/// Sits beside the social login button (a child button) and shows it only while the remote switch
/// is on and nobody has logged in successfully on this installation. Keeps the social SDK's
/// app-activation reporting alive: on creation and whenever the app comes back from pause. A
/// successful login is counted, reported to the stats server, and hides the button for good.
/// </summary>
public sealed class VesFacebookLoginButton : Component
{
    public const string KEY_REMOTE_STATE = "facebook_login_button_enable";

    public const string LOGINS_COUNT_KEY = "facebook_logins_count";

    /// <summary>The remote switch's value when the key has none; set up with the scene.</summary>
    public bool remoteStateDefault;

    private Button? _bt;

    /// <summary>Shown in the button's place once the player has logged in on this installation.</summary>
    public GameObject? loggedInLabel;

    private bool _isWaitingForRemote;

    public bool isStarted { get; private set; }

    public int successfullLoginsCount
    {
        get => PlayerPrefs.GetInt(LOGINS_COUNT_KEY, 0);
        set => PlayerPrefs.SetInt(LOGINS_COUNT_KEY, value);
    }

    /// <summary>Whether the button is on screen; setting it shows or hides the button's object.</summary>
    public bool State
    {
        get => Bt()?.GameObject.ActiveInHierarchy ?? false;
        set => Bt()?.GameObject.SetActive(value);
    }

    public void Show() => State = true;

    public void Hide() => State = false;

    /// <summary>Bound to the button: asks the social SDK to log the player in.</summary>
    public void Login() => SocialSdk.Current.LogInWithReadPermissions([], OnLoginResult);

    public void CheckEnable()
    {
        var remote = FirebaseRemoteConfigController.instance;
        ShowLoggedIn();
        if (remote?.isUpdated ?? false)
        {
            State = successfullLoginsCount == 0 && remote.GetValue(KEY_REMOTE_STATE, remoteStateDefault);
            return;
        }

        Hide();
        if (remote is null || _isWaitingForRemote)
        {
            return;
        }

        // One wait at a time, however often the screen is shown before the values arrive.
        _isWaitingForRemote = true;
        remote.ExecuteWhenInited(() =>
        {
            _isWaitingForRemote = false;
            if (!this.IsAlive())
            {
                Log.Info("gameobject already destroyed - returning");
                return;
            }

            CheckEnable();
        });
    }

    public void SubmitLogin() =>
        NetworkStatsSender.instance?.SubmitCustomStats([new KeyValuePair<string, string>("type", "fb_login")], isNewRecord: true);

    protected override void Awake() => ActivateApp();

    protected override void Start()
    {
        isStarted = true;
        CheckEnable();
    }

    protected override void OnEnable()
    {
        if (isStarted)
        {
            CheckEnable();
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused)
        {
            ActivateApp();
        }
    }

    private static void ActivateApp()
    {
        var sdk = SocialSdk.Current;
        if (sdk.IsInitialized)
        {
            sdk.ActivateApp();
        }
        else
        {
            sdk.Init(() => SocialSdk.Current.ActivateApp());
        }
    }

    private void OnLoginResult(SocialLoginResult result)
    {
        if (!result.HasToken)
        {
            return;
        }

        successfullLoginsCount++;
        SubmitLogin();
        Hide();
        ShowLoggedIn();
    }

    private void ShowLoggedIn()
    {
        if (loggedInLabel.IsAlive())
        {
            loggedInLabel!.SetActive(successfullLoginsCount > 0);
        }
    }

    private Button? Bt()
    {
        if (!_bt.IsAlive())
        {
            _bt = GetComponentInChildren<Button>(includeInactive: true);
        }

        return _bt;
    }
}
