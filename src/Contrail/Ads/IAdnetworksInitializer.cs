using Contrail.Ads.Units;

namespace Contrail.Ads;

/// <summary>A link of the chain that passes the request to initialize the ad units on.</summary>
public interface IAdnetworksInitializer
{
    void Initialize(bool GDPRConsent);

    void Initialize(AdsSettings? settings, bool GDPRConsent);
}
