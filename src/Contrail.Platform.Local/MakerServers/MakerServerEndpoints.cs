using Contrail.Consent;
using Contrail.Engine.Logging;

namespace Contrail.Platform.Local.MakerServers;

/// <summary>
/// The maker's servers' addresses: the configured ones, and for each left empty the embedded
/// server's (its base address and the endpoint's path) once it listens. Without an embedded server
/// an empty address stays empty, and the requests that need it fail with a log line.
/// </summary>
public sealed class MakerServerEndpoints : IMakerServers
{
    public const string VpnCheckPath = "/c/s";

    /// <summary>The progress stats' base on the embedded server; reports go to "progress" below it.</summary>
    public const string StatsPath = "/games/";

    /// <summary>Where the embedded server takes batches of analytics events.</summary>
    public const string AnalyticsPath = "/analytics/batch";

    public MakerServerEndpoints(EndpointsSettings settings, Task<Uri?>? embeddedBaseAddress)
    {
        ArgumentNullException.ThrowIfNull(settings);
        Addresses = embeddedBaseAddress is null
            ? Task.FromResult(Resolve(settings, null))
            : embeddedBaseAddress.ContinueWith(
                task => Resolve(settings, task.IsCompletedSuccessfully ? task.Result : null),
                CancellationToken.None,
                TaskContinuationOptions.ExecuteSynchronously,
                TaskScheduler.Default);
    }

    public Task<MakerServerAddresses> Addresses { get; }

    /// <summary>
    /// The address analytics batches are posted to: the setting "Endpoints:Analytics", or when it is
    /// empty the embedded server's once it listens. Empty when neither is known. The task never faults.
    /// </summary>
    public static Task<string> AnalyticsAddress(EndpointsSettings settings, Task<Uri?>? embeddedBaseAddress)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return settings.Analytics.Length > 0 || embeddedBaseAddress is null
            ? Task.FromResult(Pick(settings.Analytics, null, AnalyticsPath))
            : embeddedBaseAddress.ContinueWith(
                task => Pick(settings.Analytics, task.IsCompletedSuccessfully ? task.Result : null, AnalyticsPath),
                CancellationToken.None,
                TaskContinuationOptions.ExecuteSynchronously,
                TaskScheduler.Default);
    }

    private static MakerServerAddresses Resolve(EndpointsSettings settings, Uri? embedded)
    {
        var addresses = new MakerServerAddresses(
            Pick(settings.ConsentData, embedded, GDPRConsent.URL_VEL),
            Pick(settings.PublisherConsentData, embedded, GDPRConsent.URL_KORVET),
            Pick(settings.VpnCheck, embedded, VpnCheckPath))
        {
            Stats = Pick(settings.Stats, embedded, StatsPath),
        };
        if (addresses.ConsentData.Length == 0 || addresses.PublisherConsentData.Length == 0 || addresses.VpnCheck.Length == 0 || addresses.Stats.Length == 0)
        {
            Log.Warning("The maker's servers: some Endpoints:* settings are empty and no embedded server runs; the requests that need them fail.");
        }

        return addresses;
    }

    private static string Pick(string configured, Uri? embedded, string path) =>
        configured.Length > 0 ? configured
        : embedded is null ? string.Empty
        : new Uri(embedded, path.TrimStart('/')).AbsoluteUri;
}
