namespace Contrail.Consent.RemoteConfig;

/// <summary>An action that runs once the remote values have arrived, if the text of <paramref name="key"/> is exactly <paramref name="valueCheck"/>.</summary>
public sealed record OnInitAction(string key, string valueCheck, Action? action);
