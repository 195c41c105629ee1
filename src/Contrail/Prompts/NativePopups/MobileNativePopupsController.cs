using System.Collections;
using Contrail.Engine.Core;
using Contrail.Engine.Logging;
using Contrail.Engine.Routines;
using Contrail.Foundation.Singletons;
using Contrail.Platform;

namespace Contrail.Prompts.NativePopups;

/// <summary>
/// Shows the platform's own alert dialogs one at a time: a request made while a dialog is open,
/// or within <see cref="TIME_DELAY"/> seconds of the last one opening or closing, waits in a queue
/// and is shown later in order. All waits are game time, so a time scale of 0 holds the queue.
/// </summary>
public sealed class MobileNativePopupsController : SingletonMono<MobileNativePopupsController>
{
    public const float TIME_DELAY = 0.3f;

    private const float PRELOADER_TIME = 3f;

    private const float GAP_TOLERANCE = 1e-3f;

    // The store's app-details page; the package identifier goes after it.
    private const string DEFAULT_STORE_DETAILS_ADDRESS = "market://details";

    private static bool _isShowingNow;

    private readonly Queue<Action> _msgQueue = new();

    private string? _packageIdentifier;

    static MobileNativePopupsController()
    {
        WorldStatics.Register(static () => _isShowingNow = false);
    }

    /// <summary>A dialog is open (or closing); shared by the whole process.</summary>
    public static bool isShowingNow
    {
        get => _isShowingNow;
        set => _isShowingNow = value;
    }

    /// <summary>Game time at which the last dialog was opened or closed.</summary>
    public float timeShow { get; private set; } = -1000f;

    /// <summary>The store's details page address, to which "?id=" and the package identifier are added.</summary>
    public string storeDetailsAddress { get; set; } = DEFAULT_STORE_DETAILS_ADDRESS;

    /// <summary>
    /// The app's package identifier, as the store knows it: the one set here, else the app services'
    /// of the current world, else empty.
    /// </summary>
    public string packageIdentifier
    {
        get => _packageIdentifier ?? CurrentServices.Find<IAppServices>()?.PackageIdentifier ?? string.Empty;
        set => _packageIdentifier = value;
    }

    /// <summary>The store's app-details page of this app.</summary>
    public string appLink => storeDetailsAddress + "?id=" + Uri.EscapeDataString(packageIdentifier);

    /// <summary>Requests waiting for their turn.</summary>
    public int queuedCount => _msgQueue.Count;

    public void ShowMessage(string title, string message, string btText, Action? onAction = null, Action? onDismiss = null) =>
        EnqueueMessage(() =>
        {
            var popup = NativeDialogs.Plugin.CreateDialog(title, message);
            popup.AddButton(btText, () => Finish(onAction));
            popup.SetDismissCallback(() => Finish(onDismiss));
            popup.Show();
        });

    public void ShowDialog(
        string title,
        string message,
        string btOne,
        string btTwo,
        Action? onActionFirst = null,
        Action? onActionSecond = null,
        Action? onDismiss = null) =>
        EnqueueMessage(() =>
        {
            var popup = NativeDialogs.Plugin.CreateDialog(title, message);
            popup.AddButton(btOne, () => Finish(onActionFirst));
            popup.AddButton(btTwo, () => Finish(onActionSecond));
            popup.SetDismissCallback(() => Finish(onDismiss));
            popup.Show();
        });

    public void ShowCustom(string title, string message, NativePopupAction[] actions, Action? onDismiss = null)
    {
        ArgumentNullException.ThrowIfNull(actions);

        // The request runs later; a caller that changes its array meanwhile must not change the dialog.
        var buttons = (NativePopupAction[])actions.Clone();
        EnqueueMessage(() =>
        {
            var popup = NativeDialogs.Plugin.CreateDialog(title, message);
            foreach (var button in buttons)
            {
                var action = button.action;
                popup.AddButton(button.buttonText, () => Finish(action));
            }

            popup.SetDismissCallback(() => Finish(onDismiss));
            popup.Show();
        });
    }

    public void ShowRate(
        string title,
        string message,
        string btRate,
        string btCancell,
        string btLater,
        Action? onRate = null,
        Action? onCancelled = null,
        Action? onLater = null) =>
        EnqueueMessage(() =>
        {
            var popup = NativeDialogs.Plugin.CreateRateDialog(title, message, btRate, btCancell, btLater);
            popup.SetStoreAddress(appLink);
            popup.SetCallbacks(() => Finish(onRate), () => Finish(onCancelled), () => Finish(onLater));
            popup.SetDismissCallback(() =>
            {
                Log.Info("rate us dialog dismissed!");
                _OnHide();
            });
            popup.Show();
        });

    public void PreloaderShow() => NativeDialogs.Plugin.ShowProgress("Title", "Message");

    public void PreloaderHide() => NativeDialogs.Plugin.HideProgress();

    /// <summary>Shows a popup with the progress indicator over it for the first seconds.</summary>
    public void _Show(INativeDialog popup)
    {
        ArgumentNullException.ThrowIfNull(popup);
        PreloaderShow();
        popup.Show();
        StartCoroutine(WaitExecute(PreloaderHide, PRELOADER_TIME));
    }

    /// <summary>One sample dialog of each kind, for trying the plugin out by hand.</summary>
    public void Test(int cnt)
    {
        switch (cnt)
        {
            case 1:
                ShowMessage("Test message", "A message with one button.", "Ok", () => Log.Info("Test: Ok"), () => Log.Info("Test: dismissed"));
                break;
            case 2:
                ShowDialog("Test dialog", "A dialog with two buttons.", "Yes", "No", () => Log.Info("Test: Yes"), () => Log.Info("Test: No"), () => Log.Info("Test: dismissed"));
                break;
            case 3:
                ShowCustom(
                    "Test custom",
                    "A dialog with three buttons.",
                    [new("One", () => Log.Info("Test: One")), new("Two", () => Log.Info("Test: Two")), new("Three", () => Log.Info("Test: Three"))],
                    () => Log.Info("Test: dismissed"));
                break;
            case 4:
                ShowRate("Test rate", "Do you like the game?", "Rate", "No, thanks", "Later", () => Log.Info("Test: Rate"), () => Log.Info("Test: Cancel"), () => Log.Info("Test: Later"));
                break;
        }
    }

    /// <summary>Shows <paramref name="a"/>'s dialog now if the way is clear, otherwise queues it.</summary>
    public void EnqueueMessage(Action a)
    {
        ArgumentNullException.ThrowIfNull(a);
        if (!_isShowingNow && GapPassed())
        {
            _isShowingNow = true;
            timeShow = Time.Time;
            a();
        }
        else
        {
            _msgQueue.Enqueue(a);
        }
    }

    /// <summary>A dialog was closed: the next one may open once the gap has passed.</summary>
    public void _OnHide()
    {
        timeShow = Time.Time;
        StartCoroutine(WaitExecute(
            () =>
            {
                _isShowingNow = false;
                CheckQueue();
            },
            TIME_DELAY));
    }

    private void CheckQueue()
    {
        if (_isShowingNow)
        {
            StartCoroutine(WaitExecute(CheckQueue, TIME_DELAY));
        }
        else if (GapPassed())
        {
            if (_msgQueue.Count == 0)
            {
                return;
            }

            var next = _msgQueue.Dequeue();
            _isShowingNow = true;
            timeShow = Time.Time;
            next();
        }
        else
        {
            // Only what is left of the gap: waiting the gap again would double it.
            StartCoroutine(WaitExecute(CheckQueue, TIME_DELAY - (Time.Time - timeShow)));
        }
    }

    // Game time adds up frame by frame in single precision: a wait of exactly the gap can read as a
    // hair under it, and a strict comparison then cost a whole second wait.
    private bool GapPassed() => Time.Time - timeShow >= TIME_DELAY - GAP_TOLERANCE;

    private void Finish(Action? action)
    {
        // A caller's action that throws must not keep every later dialog waiting.
        try
        {
            action?.Invoke();
        }
        finally
        {
            _OnHide();
        }
    }

    private static IEnumerator WaitExecute(Action? a, float delay)
    {
        yield return new WaitForSeconds(delay);
        a?.Invoke();
    }
}
