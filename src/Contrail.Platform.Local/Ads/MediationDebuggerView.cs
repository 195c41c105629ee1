/*
 * Shows a dark full-screen panel with a text line for each ad unit and a button that hides it. The
 * driver builds it once on first use, then opens it, raises it above the ads and fills the list;
 * after that the network's tick refreshes the list each frame. Closing only deactivates the panel,
 * so the same objects serve the next opening.
 */
using System.Numerics;
using Contrail.Engine.Core;
using Contrail.Engine.Rendering;
using Contrail.Engine.UI;

namespace Contrail.Platform.Local.Ads;

/// <summary>The test tool: every unit the network knows with its status and counters, over everything else.</summary>
internal sealed class MediationDebuggerView
{
    private readonly GameObject _root;
    private readonly Text _list;

    private MediationDebuggerView(GameObject root, Text list)
    {
        _root = root;
        _list = list;
    }

    public bool IsOpen => _root.IsAlive() && _root.ActiveSelf;

    public string Listing => _list.Content;

    public static MediationDebuggerView Build(GameObject canvas)
    {
        var root = AdViewElements.Stretched("MediationDebugger", canvas);
        root.AddComponent<Image>().Color = new Color(0.05f, 0.05f, 0.08f, 0.92f);

        var top = new Vector2(0.5f, 1f);
        var title = AdViewElements.Element("Title", root, top, top, top, new Vector2(0f, -60f), new Vector2(1000f, 100f));
        AdViewElements.Label(title, "Mediation debugger", 64f);

        // The anchors span the whole panel, so the negative size is a margin: 80 narrower and 360
        // shorter than the panel, with the centre moved 40 down.
        var listObject = AdViewElements.Element("Units", root, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(0f, -40f), new Vector2(-80f, -360f));
        var list = AdViewElements.Label(listObject, string.Empty, 30f);
        list.Alignment = TextAlign.UpperLeft;

        var bottom = new Vector2(0.5f, 0f);
        var close = AdViewElements.Element("Close", root, bottom, bottom, bottom, new Vector2(0f, 60f), new Vector2(360f, 120f));
        // The view must exist before the click area is wired, because the button's handler is its
        // own Close method.
        var view = new MediationDebuggerView(root, list);
        AdViewElements.ClickArea(close, AdViewElements.CloseColor, view.Close);
        AdViewElements.Label(AdViewElements.Stretched("Label", close), "Close", 50f);
        return view;
    }

    public void Open() => _root.SetActive(true);

    public void Close()
    {
        if (_root.IsAlive())
        {
            _root.SetActive(false);
        }
    }

    /// <summary>
    /// Returns early while closed, so the per-frame calls build no text for a hidden panel. A
    /// caller that wants a filled list must therefore call Open first.
    /// </summary>
    public void Refresh(IReadOnlyList<SimulatedAdUnit> units)
    {
        if (!IsOpen)
        {
            return;
        }

        _list.Content = units.Count == 0
            ? "No ad units yet."
            : string.Join("\n", units.Select(u => u.Describe()));
    }

    /// <summary>Keeps the debugger on top of ads that came up after it opened.</summary>
    public void BringToFront() => _root.Transform.SetAsLastSibling();
}
