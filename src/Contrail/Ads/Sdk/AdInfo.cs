namespace Contrail.Ads.Sdk;

/// <summary>The network's description of one paid impression.</summary>
public sealed record AdInfo(
    string NetworkName,
    string AdUnitIdentifier,
    string AdFormat,
    double Revenue,
    string RevenuePrecision,
    string NetworkPlacement,
    string Placement,
    string CreativeIdentifier);
