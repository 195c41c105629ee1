/*
 * Builds and updates the scene objects of one banner: a clickable strip across the canvas with a
 * label on it. Build leaves the strip inactive at the bottom edge, Place moves it to the edge
 * asked for, and Refresh copies the unit's state into colour, text and visibility. Refresh and
 * Remove do nothing once the root object is no longer alive.
 */
using System.Numerics;
using Contrail.Ads.Sdk;
using Contrail.Engine.Core;
using Contrail.Engine.UI;

namespace Contrail.Platform.Local.Ads;

/// <summary>A banner strip at its screen edge; each refresh brings a new creative colour.</summary>
internal sealed class BannerStripView
{
    public const float HEIGHT = 150f;

    private readonly GameObject _root;
    private readonly Image _image;
    private readonly Text _label;

    private BannerStripView(GameObject root, Image image, Text label)
    {
        _root = root;
        _image = image;
        _label = label;
    }

    public bool IsVisible => _root.IsAlive() && _root.ActiveSelf;

    public string LabelText => _label.Content;

    public static BannerStripView Build(GameObject canvas, SimulatedMaxSdk network, SimulatedAdUnit unit)
    {
        var root = AdViewElements.Element("Banner " + unit.Identifier, canvas, Vector2.Zero, new Vector2(1f, 0f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(0f, HEIGHT));
        // The click handler holds only the identifier, so the network looks the unit up again and
        // judges by its state at the time of the click.
        var button = AdViewElements.ClickArea(root, AdViewElements.CreativeColor(0), () => network.ClickBanner(unit.Identifier));
        var labelObject = AdViewElements.Stretched("Label", root);
        var label = AdViewElements.Label(labelObject, string.Empty, 42f);
        root.SetActive(false);
        return new BannerStripView(root, (Image)button.TargetGraphic!, label);
    }

    public void Place(BannerPosition position)
    {
        var rect = _root.RequireComponent<RectTransform>();
        // Anchors and pivot share this value: with 1 the strip hangs down from the top edge, with
        // 0 it grows up from the bottom.
        var edge = position == BannerPosition.TopCenter ? 1f : 0f;
        rect.AnchorMin = new Vector2(0f, edge);
        rect.AnchorMax = new Vector2(1f, edge);
        rect.Pivot = new Vector2(0.5f, edge);
    }

    public void Refresh(SimulatedAdUnit unit)
    {
        if (!_root.IsAlive())
        {
            return;
        }

        _image.Color = AdViewElements.CreativeColor(unit.Creative);
        _label.Content = unit.IsReady
            ? "Sample banner #" + unit.Creative + " (" + unit.Identifier + ")"
            : "Banner loading…";
        // HideBanner can build a strip for a unit that was never created, so visibility needs both
        // flags.
        _root.SetActive(unit.BannerVisible && unit.BannerCreated);
    }

    public void Remove()
    {
        if (_root.IsAlive())
        {
            _root.SetActive(false);
            World.Current.Destroy(_root);
        }
    }
}
