using Contrail.Engine.Core;
using Contrail.Platform;

namespace Contrail.Platform.Local.Dialogs;

/// <summary>
/// The native dialogs drawn in the game's window with the engine's interface: a canvas on top of
/// everything, a dimmed background and a panel with the title, the message and the buttons. A
/// button calls its callback; Esc or a click outside the panel calls the dismissal callback.
/// Each shown dialog calls exactly one of its callbacks, once, on the main thread.
/// </summary>
public sealed class WindowNativeDialogs : INativeDialogPlugin
{
    /// <summary>Above every screen of the game, the ads and the VPN overlay.</summary>
    // Above everything the game draws (its topmost canvas, the VPN overlay, is 32767): a platform dialog sits over the app.
    public const int SORTING_ORDER = 40000;

    private NativeDialogCanvas? _canvas;

    /// <summary>The dialogs now on screen, the top one last.</summary>
    internal IReadOnlyList<NativeDialogView> OpenDialogs => _canvas.IsAlive() ? _canvas.OpenDialogs : [];

    /// <summary>The progress indicator, while it is on screen.</summary>
    internal NativeProgressView? Progress => _canvas.IsAlive() ? _canvas.Progress : null;

    public INativeMessageDialog CreateDialog(string title, string message) => new WindowMessageDialog(this, title, message);

    public INativeRateDialog CreateRateDialog(string title, string message, string rateText, string declineText, string laterText) =>
        new WindowRateDialog(this, title, message, rateText, declineText, laterText);

    public void ShowProgress(string title, string message) => Canvas().ShowProgress(title, message);

    public void HideProgress()
    {
        if (_canvas.IsAlive())
        {
            _canvas.HideProgress();
        }
    }

    /// <summary>The canvas of the current world, made when first needed (and again in a new world).</summary>
    internal NativeDialogCanvas Canvas()
    {
        if (!_canvas.IsAlive())
        {
            _canvas = NativeDialogCanvas.Create(SORTING_ORDER);
        }

        return _canvas;
    }
}
