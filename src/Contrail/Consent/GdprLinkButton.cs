using Contrail.Engine.Core;
using Contrail.Engine.UI;
using Contrail.Platform;

namespace Contrail.Consent;

/// <summary>
/// One line of the consent panel's link list. All lines are clones of one template, so either
/// every line opens as a link or none does; the address opens in the system browser. A line whose
/// text is a web address is underlined (the stroke as wide as the text); the others (a heading, a
/// partner's name) read as plain text and a click on them opens nothing.
/// </summary>
public sealed class GdprLinkButton : Component
{
    /// <summary>Whether a click opens the line's text as an address.</summary>
    public bool isLink { get; set; }

    /// <summary>The line's text label.</summary>
    public Text? t { get; set; }

    /// <summary>The stroke under the text of a line that is an address (optional).</summary>
    public RectTransform? underline { get; set; }

    /// <summary>The width of one character of the line's font, in canvas units, to size the stroke.</summary>
    public float characterWidth { get; set; } = 16f;

    /// <summary>The address the line opens, or none when its text is not a web address.</summary>
    public string? address
    {
        get
        {
            // The pieces keep the carriage return of their CR LF line ends; the address is what is between.
            var text = t?.Content.Trim() ?? string.Empty;
            return Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
                ? text
                : null;
        }
    }

    public void Initilize(string text)
    {
        t = GetComponent<Text>() ?? GetComponentInChildren<Text>(includeInactive: true);
        if (t is not null)
        {
            t.Content = text;
        }

        if (underline is not null)
        {
            var shown = isLink && address is not null;
            underline.GameObject.SetActive(shown);
            underline.SizeDelta = new(shown ? address!.Length * characterWidth : 0f, underline.SizeDelta.Y);
        }
    }

    public void OnClick()
    {
        if (isLink && address is { } link)
        {
            UrlOpener.Open(link);
        }
    }

    protected override void Awake() => GetComponent<Button>()?.OnClick.AddListener(OnClick);
}
