using System.Numerics;
using Contrail.Engine.Core;
using Contrail.Engine.Rendering;
using Contrail.Engine.UI;
using Contrail.Platform.Local.Preferences;

namespace Contrail.Desktop.Notices;

/// <summary>
/// A short notice at the top of the window, above every other canvas, for what the player loses to
/// the preference file: progress reset (it could not be read) or progress not saved (it cannot be
/// written). The log has the details; this says in plain words what it means for the player. OK dismisses it; a
/// loss it has not told yet shows it again, and so does a write failure that comes back after the
/// writes had recovered.
/// </summary>
internal sealed class ProgressNotice : Component
{
    /// <summary>Above the simulated ads, the VPN overlay and the native dialogs (40000): the player must be able to read and dismiss it.</summary>
    public const int SortingOrder = 41000;

    public const string ResetText = "Your saved progress could not be read, so the game started from zero: your best score, games played, coins and planes bought are back at their start.";

    public const string PartlyResetText = "Part of your saved progress could not be read and is back at its start: perhaps your best score, coins, planes bought or settings. Everything else is kept.";

    public const string NotSavedText = "Your progress is not being saved right now: a new best score, coins or planes bought will be lost when the game closes.";

    private static readonly Color PanelColor = Color.FromBytes(120, 28, 28, 235);
    private static readonly Color TextColor = Color.FromBytes(255, 246, 236);
    private static readonly Color ButtonColor = Color.FromBytes(255, 246, 236);
    private static readonly Color ButtonTextColor = Color.FromBytes(120, 28, 28);

    private Func<PreferenceLoss> _source = static () => PreferenceLoss.None;
    private PreferenceLoss _told;

    public GameObject Panel { get; private set; } = null!;

    public Text Message { get; private set; } = null!;

    public Button Dismiss { get; private set; } = null!;

    public bool IsShown => Panel.ActiveSelf;

    /// <summary>Builds the notice, hidden, in the current world; it reads <paramref name="source"/> once a frame.</summary>
    public static ProgressNotice Create(Func<PreferenceLoss> source)
    {
        ArgumentNullException.ThrowIfNull(source);
        var root = new GameObject("ProgressNotice");
        root.KeepAcrossSceneLoads();
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>().SortingOrder = SortingOrder;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1080f, 1920f);
        scaler.MatchWidthOrHeight = 0.5f;

        var panel = UiElements.Element("Panel", root, new Vector2(0.03f, 1f), new Vector2(0.97f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -30f), new Vector2(0f, 330f));
        var panelImage = panel.AddComponent<Image>();
        panelImage.Color = PanelColor;

        var messageObject = UiElements.Element("Message", panel, new Vector2(0f, 0f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -25f), new Vector2(-60f, -160f));
        var message = messageObject.AddComponent<Text>();
        message.FontSize = 40f;
        message.Color = TextColor;
        message.Alignment = TextAlign.MiddleLeft;

        var buttonObject = UiElements.Element("OkButton", panel, new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-30f, 25f), new Vector2(240f, 100f));
        var buttonImage = buttonObject.AddComponent<Image>();
        buttonImage.Color = ButtonColor;
        var button = buttonObject.AddComponent<Button>();
        button.TargetGraphic = buttonImage;
        var caption = UiElements.Stretched("Caption", buttonObject).AddComponent<Text>();
        caption.Content = "OK";
        caption.FontSize = 48f;
        caption.Color = ButtonTextColor;

        var notice = root.AddComponent<ProgressNotice>();
        notice._source = source;
        notice.Panel = panel;
        notice.Message = message;
        notice.Dismiss = button;
        button.OnClick.AddListener(() => panel.SetActive(false));
        panel.SetActive(false);
        return notice;
    }

    protected override void Update()
    {
        var loss = _source();
        if ((loss & PreferenceLoss.ProgressNotSaved) == 0)
        {
            // The writes recovered: a later failure is news again.
            _told &= ~PreferenceLoss.ProgressNotSaved;
        }

        var fresh = loss & ~_told;
        if (fresh == PreferenceLoss.None)
        {
            return;
        }

        _told |= fresh;
        Message.Content = string.Join(
            " ",
            new[]
            {
                (fresh & PreferenceLoss.ProgressReset) != 0 ? ResetText : null,
                (fresh & PreferenceLoss.ProgressPartlyReset) != 0 ? PartlyResetText : null,
                (fresh & PreferenceLoss.ProgressNotSaved) != 0 ? NotSavedText : null,
            }.OfType<string>());
        Panel.SetActive(true);
    }
}
