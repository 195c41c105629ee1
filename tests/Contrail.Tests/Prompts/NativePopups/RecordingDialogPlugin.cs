/*
 * Stands in for the native dialog plugin during tests: constructing it installs it in
 * NativeDialogs, and disposing it installs null. A dialog reaches Shown when its Show is called,
 * not when it is created. From there a test runs the callbacks the dialog stored, through Press
 * and Dismiss.
 */
using Contrail.Platform;

namespace Contrail.Tests.Prompts.NativePopups;

/// <summary>
/// A dialog plugin that keeps every dialog it was asked to show, so a test can press its buttons
/// or dismiss it. Installed for the test's world and the next ones until disposed.
/// </summary>
public sealed class RecordingDialogPlugin : INativeDialogPlugin, IDisposable
{
    public RecordingDialogPlugin()
    {
        NativeDialogs.Install(this);
    }

    public List<RecordedDialog> Shown { get; } = [];

    public List<string> Progress { get; } = [];

    /// <summary>
    /// Throws while Shown is empty, so a test that expects a dialog fails here if none was shown.
    /// </summary>
    public RecordedDialog Last => Shown[^1];

    public INativeMessageDialog CreateDialog(string title, string message) => new RecordedDialog(this, title, message, isRate: false);

    public INativeRateDialog CreateRateDialog(string title, string message, string rateText, string declineText, string laterText)
    {
        var dialog = new RecordedDialog(this, title, message, isRate: true);
        // Only the texts are stored here; the callbacks follow through SetCallbacks in the same
        // order of rate, decline, later, so Press(1) runs the decline callback.
        dialog.ButtonTexts.AddRange([rateText, declineText, laterText]);
        return dialog;
    }

    public void ShowProgress(string title, string message) => Progress.Add("show " + title + " " + message);

    public void HideProgress() => Progress.Add("hide");

    public void Dispose() => NativeDialogs.Install(null);

    public sealed class RecordedDialog(RecordingDialogPlugin owner, string title, string message, bool isRate) : INativeMessageDialog, INativeRateDialog
    {
        private readonly List<Action> _actions = [];
        private Action? _onDismiss;

        public string Title { get; } = title;

        public string Message { get; } = message;

        public bool IsRate { get; } = isRate;

        public List<string> ButtonTexts { get; } = [];

        public string? StoreAddress { get; private set; }

        public void AddButton(string text, Action onClick)
        {
            ButtonTexts.Add(text);
            _actions.Add(onClick);
        }

        public void SetStoreAddress(string address) => StoreAddress = address;

        public void SetCallbacks(Action onRate, Action onDecline, Action onRemindLater) => _actions.AddRange([onRate, onDecline, onRemindLater]);

        public void SetDismissCallback(Action onDismiss) => _onDismiss = onDismiss;

        public void Show() => owner.Shown.Add(this);

        /// <summary>
        /// Throws if no action is stored at that index, which for a rate dialog is the case until
        /// SetCallbacks has run.
        /// </summary>
        public void Press(int index) => _actions[index]();

        public void Dismiss() => _onDismiss!();
    }
}
