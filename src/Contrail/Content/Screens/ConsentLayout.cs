using System.Numerics;
using Contrail.Consent;
using Contrail.Engine.Core;
using Contrail.Engine.Rendering;
using Contrail.Engine.UI;
using Contrail.Shared;
using static Contrail.Content.Screens.UiBuilder;

namespace Contrail.Content.Screens;

/// <summary>
/// The consent panel, under the consent component's object: main text, the analytics and ads
/// toggles with their partners, the scrolling link list and the confirm button. It is drawn above
/// the VPN gate's overlay, because the gate waits for the answer given here.
/// </summary>
internal static class ConsentLayout
{
    /// <summary>Above the VPN overlay (32767), below the platform's own dialogs.</summary>
    public const int SORTING_ORDER = 32768;

    private const float LINE_HEIGHT = 46f;
    private const int VISIBLE_LINES = 7;
    private const float LINK_FONT_SIZE = 30f;

    public static GDPRPanel Build(GameObject consentObject)
    {
        var root = Screen("GDPRPanel", SORTING_ORDER);
        // The panel outlives scene loads, so the screen scaler never leans it toward the width; it
        // follows the width itself. The game's screen is never wider than the portrait design (the
        // window puts bars beside it), so at the design's aspect this is the same scale as the
        // height's, and a narrower window shrinks the whole panel instead of cutting its sides.
        root.RequireComponent<CanvasScaler>().MatchWidthOrHeight = 0f;
        root.Transform.SetParent(consentObject.Transform);
        var panel = root.AddComponent<GDPRPanel>();
        Backdrop(root);
        var box = Panel(root, "Box", Middle, Vector2.Zero, new Vector2(1000f, 1780f)).GameObject;

        Label(box, "Title", "Your privacy", 80f, Palette.Pencil, Top, new Vector2(0f, -80f), new Vector2(900f, 110f));
        panel._textMain = Label(box, "MainText", BuiltInConsentTexts.MainText(string.Empty), 36f, Palette.Pencil, Top, new Vector2(0f, -420f), new Vector2(900f, 540f), TextAlign.UpperLeft);

        panel._toggleAnalytics = Toggle(box, "AnalyticsToggle", new Vector2(-400f, 220f));
        var analyticsCaption = Label(box, "AnalyticsCaption", "Analytics by:", 40f, Palette.Ink, Middle, new Vector2(60f, 270f), new Vector2(780f, 60f), TextAlign.MiddleLeft);
        panel._textAnalytics = Label(box, "AnalyticsText", BuiltInConsentTexts.AnalyticsText, 32f, Palette.Pencil, Middle, new Vector2(60f, 185f), new Vector2(780f, 110f), TextAlign.UpperLeft);
        TicksOnClick(analyticsCaption, panel._toggleAnalytics);
        TicksOnClick(panel._textAnalytics, panel._toggleAnalytics);

        panel._toggleAds = Toggle(box, "AdsToggle", new Vector2(-400f, 20f));
        var adsCaption = Label(box, "AdsCaption", "Personalised ads by:", 40f, Palette.Ink, Middle, new Vector2(60f, 70f), new Vector2(780f, 60f), TextAlign.MiddleLeft);
        panel._textAds = Label(box, "AdsText", BuiltInConsentTexts.AdsText, 32f, Palette.Pencil, Middle, new Vector2(60f, -30f), new Vector2(780f, 150f), TextAlign.UpperLeft);
        TicksOnClick(adsCaption, panel._toggleAds);
        TicksOnClick(panel._textAds, panel._toggleAds);

        var list = Rect(box, "Links", Middle, new Vector2(-55f, -300f), new Vector2(790f, VISIBLE_LINES * LINE_HEIGHT));
        panel._rectTransformParent = list;
        panel.lineHeight = LINE_HEIGHT;
        panel.visibleLines = VISIBLE_LINES;
        panel.linkTemplate = LinkTemplate(list.GameObject);
        Button(box, "ScrollUp", "UP", Middle, new Vector2(415f, -200f), new Vector2(130f, 90f), () => panel.ScrollBy(-3), fontSize: 30f);
        Button(box, "ScrollDown", "DOWN", Middle, new Vector2(415f, -400f), new Vector2(130f, 90f), () => panel.ScrollBy(3), fontSize: 26f);

        panel._textStatus = Label(box, "Status", string.Empty, 32f, Palette.Marker, Bottom, new Vector2(0f, 270f), new Vector2(900f, 100f));
        panel._textStatus.GameObject.SetActive(false);
        Button(box, "ConfirmButton", "CONFIRM", Bottom, new Vector2(0f, 120f), new Vector2(560f, 160f), panel.Accept, Palette.Highlighter, 70f);
        return panel;
    }

    /// <summary>A label beside a box ticks or clears it when clicked, as a form's labels do.</summary>
    private static void TicksOnClick(Text label, Toggle toggle)
    {
        label.RaycastTarget = true;
        var button = label.GameObject.AddComponent<Button>();
        button.TargetGraphic = label;
        button.OnClick.AddListener(() => toggle.IsOn = !toggle.IsOn);
    }

    private static Toggle Toggle(GameObject parent, string name, Vector2 position)
    {
        var image = Picture(parent, name, UiArt.Button(new Vector2(110f, 110f), Palette.Paper), Middle, position, new Vector2(110f, 110f), takesPointer: true);
        var toggle = image.GameObject.AddComponent<Toggle>();
        toggle.TargetGraphic = image;
        // A 64-unit mark centred in the 110-unit box leaves a rim of 23 units on each side.
        var mark = Picture(image.GameObject, "Check", UiArt.Plain(), Middle, Vector2.Zero, new Vector2(64f, 64f));
        mark.Color = Palette.Ink;
        toggle.Graphic = mark;
        // Starts unticked without raising a change notice; the mark is assigned first, so the
        // toggle already knows its graphic when the state is set.
        toggle.SetIsOnWithoutNotify(false);
        return toggle;
    }

    private static GdprLinkButton LinkTemplate(GameObject list)
    {
        var go = UiElements.Element("LinkLine", list, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, LINE_HEIGHT));
        go.SetActive(false);
        var text = go.AddComponent<Text>();
        text.FontSize = LINK_FONT_SIZE;
        text.Color = Palette.Ink;
        text.Alignment = TextAlign.MiddleLeft;

        // The whole line takes the pointer: a label alone lets the click through to the panel.
        text.RaycastTarget = true;
        var button = go.AddComponent<Button>();
        button.TargetGraphic = text;

        // Lines that are addresses are underlined, as links are; the line sizes the stroke to its text.
        var underline = UiElements.Element("Underline", go, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(0f, 4f), new Vector2(0f, 3f));
        var stroke = underline.AddComponent<Image>();
        stroke.Sprite = UiArt.Plain();
        stroke.Color = Palette.Ink;
        stroke.RaycastTarget = false;

        var line = go.AddComponent<GdprLinkButton>();
        line.isLink = true;
        line.underline = underline.RequireComponent<RectTransform>();
        line.characterWidth = LINK_FONT_SIZE * 0.55f;
        return line;
    }
}
