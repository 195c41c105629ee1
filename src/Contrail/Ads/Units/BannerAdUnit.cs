namespace Contrail.Ads.Units;

/// <summary>The banner kind: a strip at a screen edge, optionally shown as soon as it loads.</summary>
public abstract class BannerAdUnit : AdUnit
{
    public Position adPosition { get; set; } = Position.Bottom;

    /// <summary>Ask for a forced show right after initialization.</summary>
    public bool isShowOnLoad { get; set; }

    public override void Initialize(bool GDPRConsent, AdNetworksManager caller)
    {
        _unitType = AdUnitType.banner;
        base.Initialize(GDPRConsent, caller);
        if (isShowOnLoad)
        {
            Log("Show banner on load");
            Show(true);
        }
    }

    /// <summary>
    /// Marks the banner hidden: a pending forced wait will not show it, and a showing banner
    /// goes back to loaded. A banner that is not showing keeps its status, so a hide never
    /// passes off a banner that is loading, failed or not created as loaded.
    /// </summary>
    public virtual void Hide()
    {
        Log("Hide    " + AdsLogFormat.Number(GameTime));
        MarkHidden();
        if (storedStatus == LoadStatus.showing)
        {
            SetStatus(LoadStatus.loaded);
        }
    }

    protected override void _ShowAds()
    {
        Engine.Logging.Log.Info("### _caller.SetBannerOverlay(true);");
        _caller?.SetBannerOverlay(true);
        _OnAdsShowTrigger();
    }
}
