namespace Contrail.Ads.Intervals;

/// <summary>Placement options kept with the settings; nothing reads them.</summary>
public sealed record PlacementsSettings
{
    public string[] placementsToSet { get; init; } = [];

    public bool isSetAdsIntervalPlacement { get; init; } = true;
}
