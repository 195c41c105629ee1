/*
 * Ties the simulated network to the scene: it owns the canvas, the banner strips by unit and the
 * debugger window, and passes each frame on to the network's Tick. The network creates it on a
 * host object and asks it for views. Full-screen views are built here but kept by the network in
 * its current show.
 */
using System.Numerics;
using Contrail.Engine.Core;
using Contrail.Engine.UI;

namespace Contrail.Platform.Local.Ads;

/// <summary>
/// The simulated network's presence in the scene: a canvas above everything else that shows its
/// ads, and the per-frame step that drives its timers.
/// </summary>
internal sealed class SimulatedAdsDriver : Component
{
    public const int SORTING_ORDER = 30000;

    private readonly Dictionary<SimulatedAdUnit, BannerStripView> _banners = [];
    /// <summary>
    /// Still null between adding the component and the assignment in Create, which is why Update
    /// tolerates null.
    /// </summary>
    private SimulatedMaxSdk? _network;

    public MediationDebuggerView? Debugger { get; private set; }

    public static SimulatedAdsDriver Create(GameObject host, SimulatedMaxSdk network)
    {
        host.AddComponent<RectTransform>();
        host.AddComponent<Canvas>().SortingOrder = SORTING_ORDER;
        var scaler = host.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1080f, 1920f);
        scaler.MatchWidthOrHeight = 0.5f;
        var driver = host.AddComponent<SimulatedAdsDriver>();
        driver._network = network;
        return driver;
    }

    /// <summary>
    /// Returns the unit's strip and builds it on the first request, so repeated creates reuse one
    /// strip until RemoveBanner drops it.
    /// </summary>
    public BannerStripView Banner(SimulatedAdUnit unit)
    {
        if (!_banners.TryGetValue(unit, out var view))
        {
            view = BannerStripView.Build(GameObject, _network!, unit);
            _banners.Add(unit, view);
        }

        return view;
    }

    public bool TryGetBanner(SimulatedAdUnit unit, out BannerStripView? view) => _banners.TryGetValue(unit, out view);

    public void RemoveBanner(SimulatedAdUnit unit)
    {
        if (_banners.Remove(unit, out var view))
        {
            view.Remove();
        }
    }

    public FullScreenAdView ShowFullScreen(SimulatedMaxSdk network, SimulatedFullScreenShow show)
    {
        var view = FullScreenAdView.Build(GameObject, network, show);
        // The new ad is added to the same canvas after the debugger and would cover it.
        Debugger?.BringToFront();
        return view;
    }

    public void ShowDebugger()
    {
        Debugger ??= MediationDebuggerView.Build(GameObject);
        // Opening comes before the refresh, since a closed debugger ignores Refresh.
        Debugger.Open();
        Debugger.BringToFront();
        Debugger.Refresh(_network!.Units);
    }

    protected override void Update() => _network?.Tick();
}
