namespace Contrail.Platform;

/// <summary>What the remote configuration service knows of its last fetch; times are UTC.</summary>
public sealed record RemoteConfigFetchInfo(
    RemoteConfigFetchStatus LastFetchStatus,
    RemoteConfigFailureReason LastFetchFailureReason,
    DateTime FetchTime,
    DateTime ThrottledEndTime)
{
    /// <summary>Before any fetch: pending, with no times.</summary>
    public static RemoteConfigFetchInfo NotFetched { get; } =
        new(RemoteConfigFetchStatus.Pending, RemoteConfigFailureReason.None, DateTime.MinValue, DateTime.MinValue);
}
