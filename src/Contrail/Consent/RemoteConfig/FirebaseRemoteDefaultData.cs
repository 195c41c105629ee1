namespace Contrail.Consent.RemoteConfig;

/// <summary>A default remote value configured on the remote configuration component.</summary>
public sealed record FirebaseRemoteDefaultData(string key, string value);
