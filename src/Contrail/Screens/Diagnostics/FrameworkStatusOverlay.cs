/*
 * Draws a diagnostic text page by polling live objects, which never push changes to it. Update
 * reads the key each frame and calls Toggle, which has Build make the canvas on first use, flips
 * its visibility and redraws at once. While the page is up, Update also calls Refresh on a timer.
 * Refresh composes the whole page in one builder, with Link, Units, Known and Flag formatting the
 * pieces, and then hands it to the label.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using System.Text;
using Contrail.Ads;
using Contrail.Ads.Initializers;
using Contrail.Ads.Units;
using Contrail.Consent;
using Contrail.Engine.Core;
using Contrail.Engine.Input;
using Contrail.Engine.Rendering;
using Contrail.Engine.UI;
using Contrail.Platform;
using Contrail.Vpn;

namespace Contrail.Screens.Diagnostics;

/// <summary>
/// F3 shows and hides a read-only page of the framework's state over the game: the consent answers
/// (known, values, stored), the VPN gate (interfaces seen, passed, last request and answer), each
/// link of the initializer chain (asked, met, passed on), the advertising identifier (known, queue)
/// and the ad units' statuses. It takes no input, and while hidden it only listens for the key.
/// </summary>
public sealed class FrameworkStatusOverlay : Component
{
    /// <summary>Above the platform's dialogs: it is for whoever looks at the machine, not for the game.</summary>
    public const int SORTING_ORDER = 42000;

    /// <summary>
    /// Unscaled seconds between redraws: at 60 frames a second, about every fifteenth frame.
    /// </summary>
    private const float REFRESH_SECONDS = 0.25f;

    private readonly StringBuilder _text = new();
    /// <summary>
    /// Null until the first Toggle; afterwards a child of this component's object.
    /// </summary>
    private GameObject? _canvas;
    private Text? _label;
    private float _refresh;

    public bool isShowing => _canvas.IsAlive() && _canvas!.ActiveSelf;

    /// <summary>The page's text as last drawn.</summary>
    public string text => _label?.Content ?? string.Empty;

    /// <summary>
    /// Makes a new overlay on each call, so call it once: two overlays would both answer the key.
    /// </summary>
    public static FrameworkStatusOverlay Create()
    {
        var go = new GameObject("FrameworkStatusOverlay");
        go.KeepAcrossSceneLoads();
        return go.AddComponent<FrameworkStatusOverlay>();
    }

    public void Toggle()
    {
        Build();
        // Build leaves a new canvas inactive, so the first flip shows it.
        _canvas!.SetActive(!_canvas.ActiveSelf);
        _refresh = 0f;
        if (_canvas.ActiveSelf)
        {
            Refresh();
        }
    }

    protected override void Update()
    {
        // Read before the visibility check, or a hidden page could not be opened again.
        if (World.Input.GetKeyDown(Key.F3))
        {
            Toggle();
        }

        if (!isShowing)
        {
            return;
        }

        // Unscaled time keeps the page refreshing while game time is slowed or stopped.
        _refresh += Time.UnscaledDeltaTime;
        if (_refresh >= REFRESH_SECONDS)
        {
            _refresh = 0f;
            Refresh();
        }
    }

    private void Build()
    {
        // Builds once, and again only if the canvas has been destroyed.
        if (_canvas.IsAlive())
        {
            return;
        }

        var canvas = new GameObject("FrameworkStatusCanvas");
        canvas.SetActive(false);
        canvas.Transform.SetParent(Transform);
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>().SortingOrder = SORTING_ORDER;
        var scaler = canvas.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1080f, 1920f);
        scaler.MatchWidthOrHeight = 1f;
        var shade = UiElements.Stretched("Shade", canvas).AddComponent<Image>();
        shade.Color = new Color(0f, 0f, 0f, 0.72f);
        // The shade covers the screen, so as a raycast target it would catch presses meant for the
        // game.
        shade.RaycastTarget = false;
        var labelObject = UiElements.Element("Text", canvas, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-60f, -60f));
        _label = labelObject.AddComponent<Text>();
        _label.FontSize = 30f;
        _label.Color = new Color(0.9f, 1f, 0.9f);
        _label.Alignment = TextAlign.UpperLeft;
        _label.RaycastTarget = false;
        // Assigned last, so a live canvas implies that the label has been created too.
        _canvas = canvas;
    }

    private void Refresh()
    {
        if (_label is null)
        {
            return;
        }

        // Clear returns the same builder, so its buffer is reused from one redraw to the next.
        var t = _text.Clear();
        t.AppendLine("FRAMEWORK (F3 hides)");
        var consent = GDPRConsent.instance;
        t.AppendLine("Consent");
        if (consent is null)
        {
            t.AppendLine("  none");
        }
        else
        {
            t.Append("  ads: ").Append(Known(consent.IsConsentAdsSet, consent.IsConsentAds))
                .Append("  analytics: ").AppendLine(Known(consent.IsConsentAnalyticsSet, consent.IsConsentAnalytics));
            // Read straight from the preferences, so these can differ from the live answers above;
            // a missing key prints 0, just like a stored 0.
            t.Append("  stored: answered ").Append(PlayerPrefs.GetInt(GDPRConsent.KEY_CONSENT_SAVED, 0))
                .Append(", ads ").Append(PlayerPrefs.GetInt(GDPRConsent.KEY_ADS_LAST_TIME, 0))
                .Append(", analytics ").Append(PlayerPrefs.GetInt(GDPRConsent.KEY_ANALYTICS_LAST_TIME, 0))
                .Append("; downloads ").Append(consent.tryCounter).AppendLine();
        }

        t.AppendLine("VPN gate");
        // Looked up on each redraw, so a controller that appears later is picked up. Without one,
        // the interfaces line still prints and the two below it are left out.
        var vpn = World.FindObjectOfType<VpnCheckerController>();
        t.Append("  interfaces: ").AppendLine(string.Join(", ", NetworkInterfaces.Names));
        if (vpn is not null)
        {
            t.Append("  passed: ").Append(Flag(vpn.isTestPassed)).Append("  requests: ").Append(vpn.requestCount)
                .Append(vpn.isRetrievingData ? " (one in flight)" : string.Empty).AppendLine();
            t.Append("  last: ").Append(vpn._requestUri ?? "none").Append(" -> ").AppendLine(vpn.lastAnswer);
        }

        t.AppendLine("Initializer chain");
        Link(t, World.FindObjectOfType<AdNetworksManagerVpnInitializer>(), "VPN link");
        Link(t, World.FindObjectOfType<AdNetworksGDPRInitializer>(), "consent link");
        var manager = World.FindObjectOfType<AdNetworksManager>();
        if (manager is not null)
        {
            t.Append("  ads manager: asked ").Append(Flag(manager.isInitAllowed)).Append(", units up ").Append(Flag(manager.IsInitialized))
                .Append(", consent ").AppendLine(Flag(manager.gdprConsent));
        }

        // Tells only whether the identifier has text, keeping its value off the screen: known but
        // zero-length prints "known yes" and "sent as empty".
        t.Append("Advertising id: known ").Append(Flag(GAIDGetter.isGaidSet)).Append(", queue ").Append(GAIDGetter.queueLength)
            .Append(", sent as ").AppendLine(GAIDGetter.isGaidSet && GAIDGetter.gaid.Length > 0 ? "the id" : "empty");

        t.AppendLine("Ad units");
        // One pattern covers both a missing manager and a manager whose units are still null.
        if (manager?.adUnitsCurrent is { } units)
        {
            Units(t, "banner", units.bannerUnits.All());
            Units(t, "interstitial", units.interstitialUnits.All());
            Units(t, "rewarded", units.rewardedVideoUnits.All());
        }
        else
        {
            t.AppendLine("  not initialized");
        }

        _label.Content = t.ToString();
    }

    /// <summary>
    /// Prints one chain link, with T inferred from the argument. The flags follow the chain's
    /// order, so "asked yes, met no, passed on no" marks a link held at its condition. The
    /// attribute keeps T's public parameterless constructor when the program is trimmed.
    /// </summary>
    private static void Link<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] T>(StringBuilder t, AdnetworksInitializerBase<T>? link, string name)
        where T : AdnetworksInitializerBase<T>
    {
        if (link is null)
        {
            t.Append("  ").Append(name).AppendLine(": none");
            return;
        }

        t.Append("  ").Append(name).Append(": asked ").Append(Flag(link.isInitializeReady)).Append(", met ").Append(Flag(link.isConditionsMet))
            .Append(", passed on ").AppendLine(Flag(link.isInitializedAlready));
    }

    /// <summary>
    /// Prints one line per unit, so a kind with no units leaves no trace on the page.
    /// </summary>
    private static void Units<T>(StringBuilder t, string kind, IEnumerable<T> units)
        where T : AdUnit
    {
        foreach (var unit in units)
        {
            t.Append("  ").Append(kind).Append(' ').Append(unit.identifier).Append(": ").AppendLine(unit.loadStatus.ToString());
        }
    }

    /// <summary>
    /// The value counts only once known: (false, true) gives "unknown", (true, false) gives "no".
    /// </summary>
    private static string Known(bool known, bool value) => known ? (value ? "yes" : "no") : "unknown";

    private static string Flag(bool value) => value ? "yes" : "no";
}
