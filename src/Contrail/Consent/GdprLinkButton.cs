using Contrail.Engine.Core;
using Contrail.Engine.UI;
using Contrail.Platform;

namespace Contrail.Consent;

/// <summary>
/// One line of the consent panel's link list. All lines are clones of one template, so either
/// every line opens as a link or none does; the address opens in the system browser.
/// </summary>
public sealed class GdprLinkButton : Component
{
    /// <summary>Whether a click opens the line's text as an address.</summary>
    public bool isLink { get; set; }

    /// <summary>The line's text label.</summary>
    public Text? t { get; set; }

    public void Initilize(string text)
    {
        t = GetComponent<Text>() ?? GetComponentInChildren<Text>(includeInactive: true);
        if (t is not null)
        {
            t.Content = text;
        }
    }

    public void OnClick()
    {
        if (!isLink || t is null)
        {
            return;
        }

        // The pieces keep the carriage return of their CR LF line ends; the address is what is between.
        var address = t.Content.Trim();
        if (address.Length > 0)
        {
            UrlOpener.Open(address);
        }
    }

    protected override void Awake() => GetComponent<Button>()?.OnClick.AddListener(OnClick);
}
