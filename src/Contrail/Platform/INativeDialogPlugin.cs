namespace Contrail.Platform;

/// <summary>
/// The native dialog plugin: operating-system alerts, the rate dialog and a progress indicator.
/// Everything is called on the main thread and every callback comes back on the main thread.
/// </summary>
public interface INativeDialogPlugin
{
    INativeMessageDialog CreateDialog(string title, string message);

    INativeRateDialog CreateRateDialog(string title, string message, string rateText, string declineText, string laterText);

    void ShowProgress(string title, string message);

    void HideProgress();
}
