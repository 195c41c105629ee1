namespace Contrail.Platform;

/// <summary>The native rate-the-app dialog: rate, decline and remind-later buttons and a store address.</summary>
public interface INativeRateDialog : INativeDialog
{
    void SetStoreAddress(string address);

    void SetCallbacks(Action onRate, Action onDecline, Action onRemindLater);

    /// <summary>Called when the dialog is closed without pressing one of its buttons.</summary>
    void SetDismissCallback(Action onDismiss);
}
