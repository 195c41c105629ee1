using System.Numerics;
using Contrail.Engine.Core;
using Contrail.Engine.Input;
using Contrail.Engine.UI;

namespace Contrail.Consent;

/// <summary>
/// The consent panel: the main text, a toggle each for analytics and ads with the partners beside
/// them, the list of partners' privacy-policy links (one line per piece of the links text; it
/// scrolls when it is longer than its box) and a confirm button bound to <see cref="Accept"/>.
/// </summary>
public sealed class GDPRPanel : Component
{
    private readonly List<GdprLinkButton> _lines = [];
    private Action<bool, bool>? _onConsent;
    private int _scroll;

    public Toggle? _toggleAnalytics { get; set; }

    public Toggle? _toggleAds { get; set; }

    public Text? _textMain { get; set; }

    public Text? _textAnalytics { get; set; }

    public Text? _textAds { get; set; }

    /// <summary>A line that says why the panel shows what it shows (no connection), hidden when there is nothing to say.</summary>
    public Text? _textStatus { get; set; }

    /// <summary>The container of the link list.</summary>
    public RectTransform? _rectTransformParent { get; set; }

    /// <summary>The template of one link line (inactive).</summary>
    public GdprLinkButton? linkTemplate { get; set; }

    /// <summary>Height of one link line, in canvas units.</summary>
    public float lineHeight { get; set; } = 44f;

    /// <summary>How many link lines the box shows at once.</summary>
    public int visibleLines { get; set; } = 8;

    /// <summary>The link lines made by the last <see cref="SetTexts"/>.</summary>
    public IReadOnlyList<GdprLinkButton> lines => _lines;

    /// <summary>The first link line in view.</summary>
    public int scrollPosition => _scroll;

    public bool isShowing => GameObject.ActiveInHierarchy;

    /// <summary>
    /// Whether Esc closes the panel without an answer: true when it was opened again to review
    /// answers already given (the privacy options), never on the first question, which must be answered.
    /// </summary>
    public bool isDismissible { get; set; }

    public void ShowPanel(Action<bool, bool> onConsent)
    {
        _onConsent = onConsent;
        isDismissible = false;
        GameObject.SetActive(true);
        SetTexts();
    }

    /// <summary>Closes a dismissible panel and leaves the answers as they were.</summary>
    public void Dismiss()
    {
        if (!isDismissible)
        {
            return;
        }

        _onConsent = null;
        isDismissible = false;
        GameObject.SetActive(false);
    }

    /// <summary>The panel with both toggles preset (the privacy options reopen it with the current answers).</summary>
    public void ShowPanel(Action<bool, bool> onConsent, bool isAdsOn, bool isAnalyticsOn)
    {
        _toggleAds?.SetIsOnWithoutNotify(isAdsOn);
        _toggleAnalytics?.SetIsOnWithoutNotify(isAnalyticsOn);
        ShowPanel(onConsent);
    }

    /// <summary>Shows <paramref name="status"/> on the panel, or hides the line when it is none.</summary>
    public void ShowStatus(string? status)
    {
        if (_textStatus is null)
        {
            return;
        }

        _textStatus.Content = status ?? string.Empty;
        _textStatus.GameObject.SetActive(!string.IsNullOrEmpty(status));
    }

    public void SetTexts()
    {
        SetText(_textMain, "main_text");
        SetText(_textAnalytics, "analytics_text");
        SetText(_textAds, "ads_text");

        // A panel shown again (the privacy options) lists its links once, not twice.
        foreach (var old in _lines)
        {
            World.DestroyImmediate(old.GameObject);
        }

        _lines.Clear();
        _scroll = 0;
        var links = GDPRConsent.GetString("links_to_partners");
        if (links is null || linkTemplate is null || _rectTransformParent is null)
        {
            return;
        }

        foreach (var piece in links.Split('\n'))
        {
            var clone = World.Instantiate(linkTemplate.GameObject, _rectTransformParent.Transform);
            var line = clone.RequireComponent<GdprLinkButton>();
            line.Initilize(piece);
            clone.SetActive(true);
            _lines.Add(line);
        }

        Layout();
    }

    /// <summary>Moves the link list by <paramref name="lineCount"/> lines (positive: down the list), within its ends.</summary>
    public void ScrollBy(int lineCount)
    {
        var last = Math.Max(0, _lines.Count - visibleLines);
        _scroll = Math.Clamp(_scroll + lineCount, 0, last);
        Layout();
    }

    public void Accept()
    {
        var onConsent = _onConsent;
        if (onConsent is null)
        {
            return;
        }

        _onConsent = null;
        onConsent(_toggleAds?.IsOn ?? false, _toggleAnalytics?.IsOn ?? false);
        GameObject.SetActive(false);
    }

    protected override void Update()
    {
        var input = World.Input;
        if (input.GetKeyDown(Key.Escape))
        {
            Dismiss();
        }
        else if (input.GetKeyDown(Key.Down))
        {
            ScrollBy(1);
        }
        else if (input.GetKeyDown(Key.Up))
        {
            ScrollBy(-1);
        }
    }

    private static void SetText(Text? label, string key)
    {
        if (label is not null && GDPRConsent.GetString(key) is { } text)
        {
            label.Content = text;
        }
    }

    private void Layout()
    {
        for (var i = 0; i < _lines.Count; i++)
        {
            var row = i - _scroll;
            var inView = row >= 0 && row < visibleLines;
            var go = _lines[i].GameObject;
            go.SetActive(inView);
            if (inView && go.GetComponent<RectTransform>() is { } rect)
            {
                rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, -row * lineHeight);
            }
        }
    }
}
