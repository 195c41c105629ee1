namespace Contrail.Platform;

/// <summary>A native alert with a title, a message and any number of buttons, in the order they are added.</summary>
public interface INativeMessageDialog : INativeDialog
{
    void AddButton(string text, Action onClick);

    /// <summary>Called when the dialog is closed without pressing one of its buttons.</summary>
    void SetDismissCallback(Action onDismiss);
}
