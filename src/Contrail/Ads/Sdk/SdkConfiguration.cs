namespace Contrail.Ads.Sdk;

/// <summary>What the network reports when it has finished initializing.</summary>
public sealed record SdkConfiguration(ConsentDialogState ConsentDialogState);
