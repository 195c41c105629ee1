namespace Contrail.Ads.Sdk;

/// <summary>The reward a network grants for a watched video; the framework does not read it.</summary>
public sealed record AdReward(string Label, int Amount);
