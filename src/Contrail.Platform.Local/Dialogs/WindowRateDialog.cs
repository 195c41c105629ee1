using Contrail.Platform;

namespace Contrail.Platform.Local.Dialogs;

/// <summary>
/// The rate dialog being put together; shown once. Its buttons are rate, decline and remind
/// later, in that order; a button whose callback was never set counts as a dismissal, so that
/// the dialog always tells someone it closed.
/// </summary>
internal sealed class WindowRateDialog(
    WindowNativeDialogs plugin,
    string title,
    string message,
    string rateText,
    string declineText,
    string laterText) : INativeRateDialog
{
    private string _storeAddress = string.Empty;
    private Action? _onRate;
    private Action? _onDecline;
    private Action? _onLater;
    private Action? _onDismiss;
    private bool _isShown;

    public void SetStoreAddress(string address) => _storeAddress = address ?? string.Empty;

    public void SetCallbacks(Action onRate, Action onDecline, Action onRemindLater)
    {
        _onRate = onRate;
        _onDecline = onDecline;
        _onLater = onRemindLater;
    }

    public void SetDismissCallback(Action onDismiss) => _onDismiss = onDismiss;

    public void Show()
    {
        if (_isShown)
        {
            return;
        }

        _isShown = true;
        var dismiss = _onDismiss ?? (static () => { });
        plugin.Canvas().Open(
            title,
            message,
            _storeAddress,
            [(rateText, _onRate ?? dismiss), (declineText, _onDecline ?? dismiss), (laterText, _onLater ?? dismiss)],
            _onDismiss);
    }
}
