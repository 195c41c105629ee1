namespace Contrail.Platform;

/// <summary>
/// The absolute addresses of the maker's servers: the maker's consent document, the publisher's
/// consent document and the VPN check, and the base address of the progress stats (ending in "/",
/// the report's path is added to it). An empty address means the server is not available.
/// </summary>
public sealed record MakerServerAddresses(string ConsentData, string PublisherConsentData, string VpnCheck)
{
    public string Stats { get; init; } = string.Empty;

    public static readonly MakerServerAddresses None = new(string.Empty, string.Empty, string.Empty);
}
