using System.Security.Cryptography;
using Contrail.Engine.Core;
using Contrail.Engine.Logging;
using Contrail.Platform.Local.Analytics;
using Contrail.Platform.Local.Dialogs;

namespace Contrail.Platform.Local.Social;

/// <summary>
/// The social SDK on the desktop. It starts at once; app activations and app events are appended
/// to social-events.jsonl in the data folder and, when a delivery queue is given, queued for the
/// maker's servers as events of the source "social"; a login opens a dialog in the window whose
/// "Continue" logs the player in with a fresh token and whose "Cancel" (or Esc, or a click
/// outside) answers without one. The token is never written anywhere.
/// </summary>
public sealed class LocalSocialSdk : ISocialSdk
{
    public const string FileName = "social-events.jsonl";

    public const string ACTIVATE_APP_EVENT = "fb_mobile_activate_app";

    public const string LOGIN_TITLE = "Log in to Contrail";

    public const string LOGIN_MESSAGE = "Contrail would like your public profile. Nothing is posted for you.";

    public const string CONTINUE_TEXT = "Continue";

    public const string CANCEL_TEXT = "Cancel";

    private readonly JsonLinesAnalyticsService _events;
    private readonly AnalyticsQueue? _queue;
    private NativeDialogCanvas? _canvas;
    private bool _isLoginOpen;

    /// <param name="queue">Where app events wait for the maker's servers; null keeps them in the local file only.</param>
    public LocalSocialSdk(string dataFolder, TimeProvider clock, AnalyticsQueue? queue = null)
    {
        _events = new JsonLinesAnalyticsService(dataFolder, FileName, clock);
        _queue = queue;
    }

    public string FilePath => _events.FilePath;

    public bool IsInitialized { get; private set; }

    /// <summary>The login dialog while it is on screen.</summary>
    internal NativeDialogView? LoginDialog { get; private set; }

    public void Init(Action? onInitComplete)
    {
        if (!IsInitialized)
        {
            IsInitialized = true;
            Log.Info("Social SDK: initialized");
        }

        onInitComplete?.Invoke();
    }

    public void ActivateApp()
    {
        if (!IsInitialized)
        {
            Log.Warning("Social SDK: app activation before the SDK was initialized; not recorded");
            return;
        }

        Record(ACTIVATE_APP_EVENT, []);
    }

    public void LogAppEvent(string name, double? valueToSum, IReadOnlyList<AnalyticsParameter> parameters)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(parameters);
        IReadOnlyList<AnalyticsParameter> all = valueToSum is { } value
            ? [.. parameters, AnalyticsParameter.Of("_valueToSum", value)]
            : parameters;
        Record(name, all);
    }

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> onResult)
    {
        ArgumentNullException.ThrowIfNull(permissions);
        ArgumentNullException.ThrowIfNull(onResult);
        if (!IsInitialized)
        {
            onResult(SocialLoginResult.Failed("the SDK is not initialized"));
            return;
        }

        if (_isLoginOpen)
        {
            // One login at a time, as the platform's own login screen allows.
            onResult(SocialLoginResult.Failed("a login is already in progress"));
            return;
        }

        _isLoginOpen = true;
        void Answer(SocialLoginResult result)
        {
            _isLoginOpen = false;
            LoginDialog = null;
            Log.Info("Social SDK: login result: " + result);
            onResult(result);
        }

        LoginDialog = Canvas().Open(
            LOGIN_TITLE,
            LOGIN_MESSAGE,
            permissions.Count > 0 ? "Asks for: " + string.Join(", ", permissions) : null,
            [(CONTINUE_TEXT, () => Answer(SocialLoginResult.LoggedIn(NewToken()))), (CANCEL_TEXT, () => Answer(SocialLoginResult.Cancel()))],
            () => Answer(SocialLoginResult.Cancel()));
    }

    private void Record(string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        _queue?.Enqueue(AnalyticsBatch.SourceSocial, name, parameters);
        _events.LogEvent(name, parameters);
    }

    private static string NewToken() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(24));

    private NativeDialogCanvas Canvas()
    {
        if (!_canvas.IsAlive())
        {
            _canvas = NativeDialogCanvas.Create(WindowNativeDialogs.SORTING_ORDER);
        }

        return _canvas;
    }
}
