namespace Contrail.Platform;

/// <summary>The data-protection contact the consent texts name (the setting Consent:ContactEmail).</summary>
public sealed record ConsentContact(string ContactEmail);
