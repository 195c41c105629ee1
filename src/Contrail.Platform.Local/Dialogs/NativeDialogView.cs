using System.Numerics;
using Contrail.Engine.Core;
using Contrail.Engine.Rendering;
using Contrail.Engine.UI;

namespace Contrail.Platform.Local.Dialogs;

/// <summary>
/// One dialog on screen: a dimmed background that dismisses on a click, and the panel above it
/// (a sibling, so a click on the panel is not a click outside). It closes once: the first button,
/// Esc or outside click wins, and the callback runs after the dialog has left the screen.
/// </summary>
internal sealed class NativeDialogView
{
    private const float TitleHeight = 120f;
    private const float MessageHeight = 300f;
    private const float FootnoteHeight = 70f;
    private const float ButtonHeight = 130f;
    private const float ButtonGap = 20f;
    private const float Padding = 40f;

    private readonly NativeDialogCanvas _owner;
    private readonly Action? _onDismiss;
    private readonly List<Button> _buttons = [];
    private readonly List<Action> _actions = [];
    private bool _isClosed;

    private NativeDialogView(NativeDialogCanvas owner, GameObject root, Action? onDismiss)
    {
        _owner = owner;
        Root = root;
        _onDismiss = onDismiss;
    }

    public GameObject Root { get; }

    public GameObject Panel { get; private set; } = null!;

    public Button Background { get; private set; } = null!;

    public IReadOnlyList<Button> Buttons => _buttons;

    public string Title { get; private set; } = string.Empty;

    public string Message { get; private set; } = string.Empty;

    public bool IsClosed => _isClosed;

    public static NativeDialogView Build(
        NativeDialogCanvas owner,
        string title,
        string message,
        string? footnote,
        IReadOnlyList<(string Text, Action OnClick)> buttons,
        Action? onDismiss)
    {
        var root = DialogElements.Stretched("Dialog", owner.GameObject);
        var view = new NativeDialogView(owner, root, onDismiss) { Title = title, Message = message };

        var dim = DialogElements.Stretched("Dim", root);
        var dimImage = dim.AddComponent<Image>();
        dimImage.Color = DialogElements.Dim;
        var background = dim.AddComponent<Button>();
        background.TargetGraphic = dimImage;
        background.PressedTint = Color.White;
        background.OnClick.AddListener(view.Dismiss);
        view.Background = background;

        var footHeight = footnote is { Length: > 0 } ? FootnoteHeight : 0f;
        var height = Padding + TitleHeight + MessageHeight + footHeight + (buttons.Count * (ButtonHeight + ButtonGap)) + Padding;
        var panel = DialogElements.Element(
            "Panel",
            root,
            new Vector2(0.08f, 0.5f),
            new Vector2(0.92f, 0.5f),
            new Vector2(0.5f, 0.5f),
            Vector2.Zero,
            new Vector2(0f, height));
        panel.AddComponent<Image>().Color = DialogElements.PanelColor;
        view.Panel = panel;

        var top = new Vector2(0.5f, 1f);
        var titleObject = DialogElements.Element("Title", panel, new Vector2(0f, 1f), new Vector2(1f, 1f), top, new Vector2(0f, -Padding), new Vector2(-2f * Padding, TitleHeight));
        DialogElements.Label(titleObject, title, 60f, DialogElements.TitleColor);

        var messageObject = DialogElements.Element("Message", panel, new Vector2(0f, 1f), new Vector2(1f, 1f), top, new Vector2(0f, -Padding - TitleHeight), new Vector2(-2f * Padding, MessageHeight));
        DialogElements.Label(messageObject, message, 44f, DialogElements.MessageColor);

        if (footHeight > 0f)
        {
            var footObject = DialogElements.Element("StoreAddress", panel, new Vector2(0f, 1f), new Vector2(1f, 1f), top, new Vector2(0f, -Padding - TitleHeight - MessageHeight), new Vector2(-2f * Padding, FootnoteHeight));
            DialogElements.Label(footObject, footnote!, 30f, DialogElements.MessageColor);
        }

        // Buttons stack up from the bottom, the first one on top, as the plugin lists them.
        for (var i = 0; i < buttons.Count; i++)
        {
            var (text, onClick) = buttons[i];
            var y = Padding + ((buttons.Count - 1 - i) * (ButtonHeight + ButtonGap));
            var buttonObject = DialogElements.Element("Button" + i, panel, new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, y), new Vector2(-2f * Padding, ButtonHeight));
            var image = buttonObject.AddComponent<Image>();
            image.Color = DialogElements.ButtonColor;
            var button = buttonObject.AddComponent<Button>();
            button.TargetGraphic = image;
            var index = i;
            button.OnClick.AddListener(() => view.Press(index));
            DialogElements.Label(DialogElements.Stretched("Label", buttonObject), text, 48f, DialogElements.ButtonTextColor);
            view._buttons.Add(button);
            view._actions.Add(onClick);
        }

        return view;
    }

    /// <summary>The player pressed the button at <paramref name="index"/>.</summary>
    public void Press(int index) => Close(_actions[index]);

    /// <summary>The dialog is closed without a button.</summary>
    public void Dismiss() => Close(_onDismiss);

    private void Close(Action? callback)
    {
        if (_isClosed)
        {
            return;
        }

        _isClosed = true;
        _owner.Closed(this);
        if (Root.IsAlive())
        {
            // Off at once, so the same press cannot reach it again this frame; removed at the frame's end.
            Root.SetActive(false);
            Root.World.Destroy(Root);
        }

        callback?.Invoke();
    }
}
