using System.Collections;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Contrail.Consent;
using Contrail.Engine.Core;
using Contrail.Engine.Rendering;
using Contrail.Engine.Routines;
using Contrail.Engine.UI;
using Contrail.Foundation.Routines;
using Contrail.Foundation.Singletons;
using Contrail.Platform;
using Contrail.Prompts.NativePopups;
using EngineLog = Contrail.Engine.Logging.Log;

namespace Contrail.Vpn;

/// <summary>
/// The VPN gate. Until the test has passed, a half-transparent black overlay covers the screen and
/// takes every press (a press restarts the check). The test passes at once without a tunnel
/// interface; with one, the maker's server is asked whether this user may play anyway, and
/// otherwise a warning whose only ways out are trying again or quitting. The test runs again every
/// time the app regains focus; <see cref="onTestPassedChanged"/> hears every change.
/// </summary>
public sealed class VpnCheckerController : SingletonMono<VpnCheckerController>
{
    public const string _MSG_HEADER = "Warning";
    public const string _MSG_TEXT = "In order to play this game you must disable your VPN connection";
    public const string _MSG_BTN = "Try Again";
    public const string _MSG_NO_INTERNET_TEXT = "An internet connection is required to play this game, please check your internet connection and retry";
    public const string message_timeout = "Please check your internet connection and try again";
    public const float TIMEOUT = 10f;

    /// <summary>The tunnel interface's name, or part of it.</summary>
    public const string TUNNEL_NAME = "tun0";

    /// <summary>The answer is one small object; a longer body is not an answer.</summary>
    public const long MAX_ANSWER_BYTES = 64 * 1024;

    private const float FADE_RATE = 8f;
    private const float CONSISTENCY_PERIOD = 0.5f;
    private const float POLL_AFTER = 5f;

    private readonly List<string> _packages = [];
    private readonly WaitForSeconds _firstCheckWait = new(2f);
    private bool _isTestPassed;
    private bool _targetState;
    private Coroutine? _transition;
    private float _updTimer;
    private ServerResponseData _severData = new();
    private bool _isCheckQueued;
    private bool _isMessagePending;
    private bool _isTryAgainPending;

    /// <summary>Told the new value whenever <see cref="isTestPassed"/> changes. Adding and removing are compare-and-swap.</summary>
    public event Action<bool>? onTestPassedChanged;

    /// <summary>The overlay: set up with the scene, or built on creation.</summary>
    public GameObject? _panel { get; set; }

    public CanvasGroup? _cg { get; private set; }

    public bool isLog { get; set; } = true;

    /// <summary>Package names of VPN apps; nothing fills it.</summary>
    public List<string> packages => _packages;

    public string? _requestUri { get; private set; }

    public bool isDataRetrieved { get; set; }

    public bool isRetrievingData { get; set; }

    public ServerResponseData _severDataValue => _severData;

    /// <summary>The last server answer in words, for the diagnostics overlay.</summary>
    public string lastAnswer { get; private set; } = "none";

    /// <summary>How many server requests this run sent.</summary>
    public int requestCount { get; private set; }

    public bool isTestPassed
    {
        get => _isTestPassed;
        set
        {
            Log("SET isTestPassed TO " + (value ? "True" : "False"));
            var old = _isTestPassed;
            _isTestPassed = value;
            InitPanel();
            SetPanelState(!value);
            if (old != value)
            {
                onTestPassedChanged?.Invoke(value);
            }
        }
    }

    public bool isShowingMessage => MobileNativePopupsController.isShowingNow;

    public bool isInternetConnectionAvailable => NetworkReachability.IsReachable;

    /// <summary>The overlay should end up visible.</summary>
    public bool targetState => _targetState;

    public void Check()
    {
        if (isShowingMessage)
        {
            Coroutines.ActionDelayed(CheckIfAlive, 0.3f);
            return;
        }

        // A check that already waits for the advertising identifier covers this one: without this
        // the per-frame poll would queue a check (and write a line) on every frame of that wait.
        if (_isCheckQueued)
        {
            return;
        }

        Log(">> CHECK");
        _isCheckQueued = true;
        GAIDGetter.ExecuteOnGaid(() =>
        {
            _isCheckQueued = false;
            if (!this.IsAlive())
            {
                return;
            }

            if (CheckVpnNetworkInterfaces())
            {
                _OnVpnFoundHandler();
            }
            else
            {
                _OnVpnNotFoundHandler();
            }
        });
    }

    /// <summary>True when the name of any network interface contains "tun0" (case-sensitive).</summary>
    public static bool CheckVpnNetworkInterfaces()
    {
        foreach (var name in NetworkInterfaces.Names)
        {
            if (name is not null && name.Contains(TUNNEL_NAME, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    public bool IsVpnDetected() => CheckVpnNetworkInterfaces();

    public bool CheckVpnByApplication()
    {
        foreach (var package in _packages)
        {
            if (AppInstallChecker.CheckAppInstallation(package))
            {
                Log("VPN Found " + package);
                return true;
            }
        }

        Log("NO VPN installed");
        return false;
    }

    public void ShowMessage()
    {
        if (isShowingMessage)
        {
            return;
        }

        ShowDialog(_MSG_HEADER, _MSG_TEXT, _MSG_BTN, QuitApp);
    }

    public void TryAgain()
    {
        Log("Try again click");

        // Until the re-check, the per-frame poll keeps still: it would find the old answer once the
        // dialog has closed and put the warning up again without asking the server.
        _isTryAgainPending = true;
        Coroutines.ActionDelayed(
            () =>
            {
                _isTryAgainPending = false;
                if (this.IsAlive())
                {
                    isDataRetrieved = false;
                    Check();
                }
            },
            0.5f);
    }

    public void QuitApp()
    {
        Log("Quit app");
        AppServices.Current.Quit();
    }

    /// <summary>A press on the overlay: the check starts again from nothing.</summary>
    public void _CheckOnRestore()
    {
        isTestPassed = false;
        isDataRetrieved = false;
        isRetrievingData = false;
        Check();
    }

    public void Log(string msg, [CallerFilePath] string callerFilePath = "")
    {
        if (isLog)
        {
            EngineLog.Info("###VpnCheck: " + msg, callerFilePath);
        }
    }

    protected override void AwakeSingleton() => InitPanel();

    protected override void Start()
    {
        isTestPassed = false;
        StartCoroutine(FirstCheck());
    }

    protected override void Update()
    {
        // A dialog of ours that waits in the dialog queue counts as showing: else each frame would queue another.
        if (!_isTestPassed && !isShowingMessage && !_isMessagePending && !_isTryAgainPending && !isRetrievingData && Time.Time > POLL_AFTER)
        {
            Check();
        }

        _updTimer += Time.DeltaTime;
        if (_updTimer >= CONSISTENCY_PERIOD)
        {
            _updTimer = 0f;
            if (_panel.IsAlive() && _targetState == _isTestPassed)
            {
                SetPanelState(!_targetState);
            }
        }
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus)
        {
            return;
        }

        RestartCheck();
        Coroutines.ActionDelayed(
            () =>
            {
                if (this.IsAlive() && !_isTestPassed)
                {
                    Log("Check by FOCUS_DELAYED - test is not passed");
                    RestartCheck();
                }
            },
            5f);
    }

    private void RestartCheck()
    {
        isTestPassed = false;
        isDataRetrieved = false;
        isRetrievingData = false;
        Check();
    }

    private IEnumerator FirstCheck()
    {
        yield return _firstCheckWait;
        Check();
    }

    private void InitPanel()
    {
        if (!_panel.IsAlive())
        {
            Log("Init panel");
            var canvasObject = new GameObject("CanvasVpnChecker");
            canvasObject.SetActive(false);
            canvasObject.Transform.SetParent(Transform);
            canvasObject.Transform.LocalScale = System.Numerics.Vector3.One;
            canvasObject.AddComponent<RectTransform>();
            canvasObject.AddComponent<Canvas>().SortingOrder = 32767;
            canvasObject.AddComponent<CanvasScaler>();

            var imageObject = UiElements.Stretched("Image", canvasObject);
            imageObject.Transform.LocalScale = System.Numerics.Vector3.One;
            var image = imageObject.AddComponent<Image>();
            image.Color = new Color(0f, 0f, 0f, 0.5f);
            var button = imageObject.AddComponent<Button>();
            button.Interactable = true;
            button.OnClick.AddListener(_CheckOnRestore);
            _panel = canvasObject;
        }

        _cg = _panel!.GetComponent<CanvasGroup>() ?? _panel.AddComponent<CanvasGroup>();
    }

    private void SetPanelState(bool isActive)
    {
        _targetState = isActive;
        if (_transition is null)
        {
            _transition = StartCoroutine(PanelTransition());
        }
    }

    private IEnumerator PanelTransition()
    {
        if (_targetState && _panel.IsAlive() && !_panel!.ActiveSelf)
        {
            _cg!.Alpha = 0f;
            _panel.SetActive(true);
        }

        while (_panel.IsAlive() && _cg is not null)
        {
            if ((_targetState && _cg.Alpha >= 1f) || (!_targetState && _cg.Alpha <= 0f))
            {
                _panel!.SetActive(_targetState);
                break;
            }

            if (_targetState && !_panel!.ActiveSelf)
            {
                _panel.SetActive(true);
            }

            _cg.Alpha = Math.Clamp(_cg.Alpha + (Time.DeltaTime * FADE_RATE * (_targetState ? 1f : -1f)), 0f, 1f);
            yield return null;
        }

        _transition = null;
    }

    private void _OnVpnNotFoundHandler()
    {
        isTestPassed = true;
        Log("VPN not detected. Continue.");
    }

    private void _OnVpnFoundHandler()
    {
        Log("_OnVpnFoundHandler");
        if (isDataRetrieved)
        {
            if (_severData.isValidUser)
            {
                isTestPassed = true;
                Log("VPN allowed. Continue.");
            }
            else
            {
                Log("VPN not allowed!");
                ShowMessage();
            }

            return;
        }

        if (isRetrievingData)
        {
            return;
        }

        if (isInternetConnectionAvailable)
        {
            Coroutines.StartCoroutine(SendRequest());
            return;
        }

        Log("No internet connection");
        ShowDialog(" ", _MSG_NO_INTERNET_TEXT, "Ok", null);
    }

    /// <summary>
    /// The check's address: the configured endpoint with the package identifier and the advertising
    /// identifier as query values, percent-encoded so that neither can change the query.
    /// </summary>
    public static string GetRequestURI(string endpoint) =>
        endpoint
        + "?package=" + Uri.EscapeDataString(AppServices.Current.PackageIdentifier ?? string.Empty)
        + "&gaid=" + Uri.EscapeDataString(GAIDGetter.gaid ?? string.Empty);

    private IEnumerator SendRequest()
    {
        isRetrievingData = true;
        requestCount++;
        var timer = 0f;
        var timedOut = false;

        // The server's address may still be on its way; that wait counts toward the time-out.
        var addresses = MakerServers.Current.Addresses;
        while (!addresses.IsCompleted && timer <= TIMEOUT)
        {
            yield return null;
            timer += Time.DeltaTime;
        }

        HttpResult? result = null;
        using var cancel = new CancellationTokenSource();
        if (addresses.IsCompleted)
        {
            var endpoint = addresses.Result.VpnCheck;
            var http = HttpRequests.Current;
            if (string.IsNullOrEmpty(endpoint) || http is null)
            {
                result = HttpResult.Failure(HttpOutcome.Refused, string.IsNullOrEmpty(endpoint) ? "the VPN check server's address is not known" : "no HTTP service");
            }
            else
            {
                _requestUri = GetRequestURI(endpoint);
                var vd = CheckVpnNetworkInterfaces() ? "true" : "false";
                var request = http.GetAsync(
                    new HttpRequest(_requestUri)
                    {
                        Headers = [new KeyValuePair<string, string>("vd", vd)],
                        Timeout = TimeSpan.FromSeconds(TIMEOUT + 5f),
                        MaxBodyBytes = MAX_ANSWER_BYTES,
                        Setting = "Endpoints:VpnCheck",
                    },
                    cancel.Token);
                while (!request.IsCompleted && timer <= TIMEOUT)
                {
                    yield return null;
                    timer += Time.DeltaTime;
                }

                if (request.IsCompleted)
                {
                    result = request.IsCompletedSuccessfully ? request.Result : HttpResult.Failure(HttpOutcome.Failed, "the request ended without an answer");
                }
            }
        }

        if (result is null)
        {
            timedOut = true;
            cancel.Cancel();
        }
        else if (result.Outcome is HttpOutcome.TimedOut or HttpOutcome.Failed)
        {
            // No answer came (the request's own time-out, which fires first while game time stands
            // still, or no connection): that says nothing about the player, so it is the
            // connection dialog with the answer left open, never the VPN warning that quits.
            Log("= Request Error: " + result.Outcome + ": " + result.Error);
            timedOut = true;
        }

        if (timedOut)
        {
            lastAnswer = "timed out after " + TIMEOUT.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s";
            Log("= Request timed out after 10 s");
            if (!_isTestPassed)
            {
                ShowDialog(string.Empty, message_timeout, "Ok", null);
            }
        }
        else if (!result!.IsSuccess)
        {
            var error = result.Outcome == HttpOutcome.Completed ? "HTTP " + result.StatusCode.ToString(System.Globalization.CultureInfo.InvariantCulture) : result.Outcome + ": " + result.Error;
            Log("= Request Error: " + error);
            lastAnswer = "error (" + error + ")";
            isDataRetrieved = true;
            _severData = new ServerResponseData { isValidUser = false };
        }
        else
        {
            Log("= Request responce: " + result.Body);
            _severData = ParseAnswer(result.Body);
            lastAnswer = "isValidUser " + (_severData.isValidUser ? "true" : "false");
            isDataRetrieved = true;
        }

        isRetrievingData = false;
        if (this.IsAlive())
        {
            Check();
        }
    }

    /// <summary>The answer; a body that is not an object with a boolean "isValidUser" counts as not valid, with a log line.</summary>
    internal ServerResponseData ParseAnswer(string body)
    {
        try
        {
            using var document = JsonDocument.Parse(body);
            if (document.RootElement.ValueKind == JsonValueKind.Object
                && document.RootElement.TryGetProperty("isValidUser", out var member))
            {
                if (member.ValueKind is JsonValueKind.True or JsonValueKind.False)
                {
                    return new ServerResponseData { isValidUser = member.GetBoolean() };
                }

                EngineLog.Warning("###VpnCheck: the answer's \"isValidUser\" is not true or false; the user counts as not valid.");
                return new ServerResponseData();
            }

            return new ServerResponseData();
        }
        catch (JsonException e)
        {
            EngineLog.Warning("###VpnCheck: the answer is not JSON (" + e.Message + "); the user counts as not valid.");
            return new ServerResponseData();
        }
    }

    /// <summary>A dialog whose button tries again; <paramref name="onDismiss"/> runs when it is dismissed otherwise.</summary>
    private void ShowDialog(string title, string message, string button, Action? onDismiss)
    {
        var popups = MobileNativePopupsController.instance;
        if (popups is null)
        {
            return;
        }

        _isMessagePending = true;
        popups.ShowMessage(
            title,
            message,
            button,
            () =>
            {
                _isMessagePending = false;
                TryAgain();
            },
            () =>
            {
                _isMessagePending = false;
                onDismiss?.Invoke();
            });
    }

    private void CheckIfAlive()
    {
        if (this.IsAlive())
        {
            Check();
        }
    }
}
