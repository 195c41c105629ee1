/*
 * Builds dialogs whose Show logs the title and message and then runs the dismissal callback before
 * returning. Button texts and button callbacks are dropped, so dismissal is the one outcome a
 * caller gets, and its callback must be set before Show.
 */
using Contrail.Engine.Logging;

namespace Contrail.Platform;

/// <summary>The dialog plugin of a run without a screen: writes each dialog to the log and dismisses it as it is shown.</summary>
public sealed class LoggedNativeDialogs : INativeDialogPlugin
{
    public INativeMessageDialog CreateDialog(string title, string message) => new MessageDialog(title, message);

    public INativeRateDialog CreateRateDialog(string title, string message, string rateText, string declineText, string laterText) =>
        new RateDialog(title, message);

    public void ShowProgress(string title, string message)
    {
    }

    public void HideProgress()
    {
    }

    private sealed class MessageDialog(string title, string message) : INativeMessageDialog
    {
        private Action? _onDismiss;

        public void AddButton(string text, Action onClick)
        {
        }

        public void SetDismissCallback(Action onDismiss) => _onDismiss = onDismiss;

        public void Show()
        {
            Log.Info("Native dialog (no screen): " + title + " / " + message);
            // Runs inside Show, so an exception from the callback reaches Show's caller; with no
            // callback set, the log line is the only effect.
            _onDismiss?.Invoke();
        }
    }

    private sealed class RateDialog(string title, string message) : INativeRateDialog
    {
        private Action? _onDismiss;

        public void SetStoreAddress(string address)
        {
        }

        /// <summary>
        /// Dropped, so the dismissal callback alone reports the end; MobileNativePopupsController
        /// relies on it to call _OnHide and release its queue.
        /// </summary>
        public void SetCallbacks(Action onRate, Action onDecline, Action onRemindLater)
        {
        }

        public void SetDismissCallback(Action onDismiss) => _onDismiss = onDismiss;

        public void Show()
        {
            Log.Info("Native rate dialog (no screen): " + title + " / " + message);
            _onDismiss?.Invoke();
        }
    }
}
