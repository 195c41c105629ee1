using Contrail.Platform.Local.Http;

namespace Contrail.Platform.Local.MakerServers;

/// <summary>
/// The section "Endpoints" of the settings: the absolute addresses of the maker's servers. An empty
/// one is the embedded server's. Addresses off this machine must be https.
/// </summary>
public sealed record EndpointsSettings
{
    public string ConsentData { get; set; } = string.Empty;

    public string PublisherConsentData { get; set; } = string.Empty;

    public string VpnCheck { get; set; } = string.Empty;

    /// <summary>The base address of the progress stats, ending in "/" (the maker's is ".../games/").</summary>
    public string Stats { get; set; } = string.Empty;

    /// <summary>Where batches of analytics events are posted.</summary>
    public string Analytics { get; set; } = string.Empty;

    public IReadOnlyList<string> Validate()
    {
        var errors = new List<string>();
        Check(ConsentData, "Endpoints:ConsentData", errors);
        Check(PublisherConsentData, "Endpoints:PublisherConsentData", errors);
        Check(VpnCheck, "Endpoints:VpnCheck", errors);
        Check(Stats, "Endpoints:Stats", errors);
        Check(Analytics, "Endpoints:Analytics", errors);
        if (Stats.Length > 0 && errors.Count == 0 && !Stats.EndsWith('/'))
        {
            // The report's path is appended to it; without the slash it would replace the last segment.
            errors.Add($"The setting \"Endpoints:Stats\" must be a base address ending in \"/\" (got \"{Stats}\").");
        }

        return errors;
    }

    /// <summary>
    /// Whether every address the game's play depends on is on this machine (empty ones are the
    /// embedded server's). The analytics address is not among them: delivery never steers play.
    /// </summary>
    public bool AllOnThisMachine =>
        new[] { ConsentData, PublisherConsentData, VpnCheck, Stats }.All(a => a.Length == 0 || (Uri.TryCreate(a, UriKind.Absolute, out var uri) && uri.IsLoopback));

    private static void Check(string address, string setting, List<string> errors)
    {
        if (address.Length == 0)
        {
            return;
        }

        if (HttpAddressRule.Check(address, setting) is { } problem)
        {
            errors.Add(problem);
        }
        else if (address.Contains('?', StringComparison.Ordinal) || address.Contains('#', StringComparison.Ordinal))
        {
            errors.Add($"The setting \"{setting}\" must be an address without a query or fragment (got \"{address}\").");
        }
    }
}
