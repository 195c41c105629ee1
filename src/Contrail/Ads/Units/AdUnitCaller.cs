namespace Contrail.Ads.Units;

/// <summary>The unit's link back to the manager that initialized it.</summary>
public sealed class AdUnitCaller
{
    public AdNetworksManager? caller;
}
