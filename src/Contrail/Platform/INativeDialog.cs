namespace Contrail.Platform;

/// <summary>One dialog of the native dialog plugin, built and then shown.</summary>
public interface INativeDialog
{
    /// <summary>
    /// Puts the dialog on screen. The plugin later calls exactly one of the dialog's callbacks:
    /// the one of the button pressed, or the dismissal callback when it is closed without a button.
    /// </summary>
    void Show();
}
