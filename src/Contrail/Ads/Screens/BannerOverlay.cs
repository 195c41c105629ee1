/*
 * Builds a translucent strip along the top or bottom screen edge and switches it with the banner.
 * Start launches a routine that waits for an initialized manager and then calls Build, which sets
 * _panel. Until then Update only runs its timer; afterwards each check looks the manager up again
 * and sets the panel's active state.
 */
using System.Collections;
using System.Numerics;
using Contrail.Ads.Units;
using Contrail.Engine.Core;
using Contrail.Engine.Logging;
using Contrail.Engine.Rendering;
using Contrail.Engine.UI;

namespace Contrail.Ads.Screens;

/// <summary>
/// A dark strip behind the banner's screen edge. It is built once the ads manager is
/// initialized; every 0.25 s of game time it follows the banner, or stays on when the manager
/// keeps the strip always on.
/// </summary>
public sealed class BannerOverlay : Component
{
    public const int SORTING_ORDER = 125;
    public const float CHECK_PERIOD = 0.25f;

    public GameObject? _panel { get; private set; }

    /// <summary>Seconds of game time since the last check.</summary>
    public float timer { get; private set; }

    /// <summary>About 50 density-independent pixels, in screen pixels.</summary>
    public static float BannerHeight => (World.CurrentOrNull?.Screen.Dpi ?? 96f) / 3.2026143f;

    protected override void Start() => StartCoroutine(WaitManagerAndBuild());

    protected override void Update()
    {
        timer += Time.DeltaTime;
        if (timer < CHECK_PERIOD)
        {
            return;
        }

        // Resetting to zero drops the overshoot: with 0.1 s frames a check comes every 0.3 s, not
        // every 0.25 s.
        timer = 0f;
        var manager = Manager();
        if (!_panel.IsAlive() || manager is null)
        {
            return;
        }

        if (!manager.isShowBannerOverlayAlways)
        {
            _panel!.SetActive(manager.IsBannerShowing());
        }
        else if (!_panel!.ActiveSelf)
        {
            _panel.SetActive(true);
        }
    }

    private IEnumerator WaitManagerAndBuild()
    {
        yield return null;
        yield return null;
        // A missing manager fails the pattern too, so the wait covers both its creation and its
        // initialization.
        while (Manager() is not { IsInitialized: true })
        {
            yield return null;
        }

        Build(Manager()!);
    }

    // The manager that owns the strip; never creates one.
    private AdNetworksManager? Manager()
    {
        // The parent's manager wins; the scene-wide search is the fallback when the parent has
        // none alive.
        var parent = Transform.Parent;
        var manager = parent is null ? null : parent.GameObject.GetComponent<AdNetworksManager>();
        return manager.IsAlive() ? manager : World.FindObjectOfType<AdNetworksManager>();
    }

    private void Build(AdNetworksManager manager)
    {
        // The edge is read only here, so a later change of adPosition does not move the strip.
        // Without a banner it is the bottom.
        var position = manager.GetBanner(string.Empty)?.adPosition ?? Position.Bottom;
        Log.Info("BannerOVerlay");
        GameObject.Name = "[_] BannerOverlay";

        var canvasObject = new GameObject("BannerOverlayCanvas");
        canvasObject.Transform.SetParent(Transform);
        canvasObject.AddComponent<RectTransform>();
        canvasObject.AddComponent<Canvas>().SortingOrder = SORTING_ORDER;
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.ScaleWithScreenSize = false;
        scaler.ReferenceResolution = new Vector2(World.Screen.Width, World.Screen.Height);

        var imageObject = new GameObject("ImageBannerOverlay");
        imageObject.Transform.SetParent(canvasObject.Transform);
        imageObject.Transform.LocalScale = Vector3.One;
        var rect = imageObject.AddComponent<RectTransform>();
        // Anchors and pivot share this value, so the strip grows inward from its edge: down from
        // 1, up from 0.
        var edge = position == Position.Top ? 1f : 0f;
        rect.AnchorMin = new Vector2(0f, edge);
        rect.AnchorMax = new Vector2(1f, edge);
        rect.Pivot = new Vector2(0.5f, edge);
        rect.AnchoredPosition = Vector2.Zero;
        // Zero width adds nothing to the full-width anchors; at 160 dpi the height is about 50.
        rect.SizeDelta = new Vector2(0f, BannerHeight);
        var image = imageObject.AddComponent<Image>();
        image.Color = new Color(0f, 0f, 0f, 0.7f);
        image.RaycastTarget = false;

        // Only the child canvas is switched, so this component's own object stays active and
        // Update keeps running.
        _panel = canvasObject;
    }
}
