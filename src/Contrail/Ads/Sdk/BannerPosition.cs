namespace Contrail.Ads.Sdk;

/// <summary>Where the mediation network places a banner view.</summary>
public enum BannerPosition
{
    TopCenter = 0,
    BottomCenter = 1,
}
