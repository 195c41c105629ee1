/*
 * Collects buttons and a dismissal callback, then hands them to the plugin's canvas on the first
 * Show; later calls do nothing.
 */
using Contrail.Platform;

namespace Contrail.Platform.Local.Dialogs;

/// <summary>A message dialog being put together; shown once.</summary>
internal sealed class WindowMessageDialog(WindowNativeDialogs plugin, string title, string message) : INativeMessageDialog
{
    private readonly List<(string Text, Action OnClick)> _buttons = [];
    private Action? _onDismiss;
    private bool _isShown;

    public void AddButton(string text, Action onClick)
    {
        // Refused here, since the view skips a null callback and the button would close the dialog
        // silently.
        ArgumentNullException.ThrowIfNull(onClick);
        _buttons.Add((text, onClick));
    }

    public void SetDismissCallback(Action onDismiss) => _onDismiss = onDismiss;

    public void Show()
    {
        if (_isShown)
        {
            return;
        }

        _isShown = true;
        plugin.Canvas().Open(title, message, null, _buttons, _onDismiss);
    }
}
