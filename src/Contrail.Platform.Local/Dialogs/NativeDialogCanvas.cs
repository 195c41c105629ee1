/*
 * Keeps the open dialogs as a stack under one root object, next to at most one progress indicator.
 * Open builds a view and puts it on top; the view calls Closed when a button, Esc or an outside
 * click ends it. Update passes Esc to the top view alone.
 */
using System.Numerics;
using Contrail.Engine.Core;
using Contrail.Engine.Input;
using Contrail.Engine.UI;

namespace Contrail.Platform.Local.Dialogs;

/// <summary>The top-most canvas that holds the open dialogs and the progress indicator, and reads Esc for the top dialog.</summary>
internal sealed class NativeDialogCanvas : Component
{
    /// <summary>
    /// In order of opening, so the last entry is the top dialog that Esc dismisses.
    /// </summary>
    private readonly List<NativeDialogView> _open = [];

    public IReadOnlyList<NativeDialogView> OpenDialogs => _open;

    public NativeProgressView? Progress { get; private set; }

    public static NativeDialogCanvas Create(int sortingOrder)
    {
        var root = new GameObject("NativeDialogs");
        // Open dialogs and their callbacks must outlive a scene change.
        root.KeepAcrossSceneLoads();
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>().SortingOrder = sortingOrder;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1080f, 1920f);
        scaler.MatchWidthOrHeight = 0.5f;
        return root.AddComponent<NativeDialogCanvas>();
    }

    public NativeDialogView Open(string title, string message, string? footnote, IReadOnlyList<(string Text, Action OnClick)> buttons, Action? onDismiss)
    {
        var view = NativeDialogView.Build(this, title, message, footnote, buttons, onDismiss);
        _open.Add(view);
        return view;
    }

    public void ShowProgress(string title, string message)
    {
        // Removes the old indicator first; otherwise its object would stay on screen with nothing
        // referring to it.
        HideProgress();
        Progress = NativeProgressView.Build(GameObject, title, message);

        // Drawn beneath any dialog, which therefore stays usable.
        Progress.Root.Transform.SetAsFirstSibling();
    }

    public void HideProgress()
    {
        if (Progress is null)
        {
            return;
        }

        Progress.Remove();
        Progress = null;
    }

    /// <summary>
    /// Called by the view before its callback runs, so a callback that opens another dialog finds
    /// this one already gone.
    /// </summary>
    internal void Closed(NativeDialogView view) => _open.Remove(view);

    protected override void Update()
    {
        if (_open.Count > 0 && World.Input.GetKeyDown(Key.Escape))
        {
            // One press closes one dialog: with two open, the first stays. Dismiss shortens the
            // list through Closed.
            _open[^1].Dismiss();
        }
    }
}
