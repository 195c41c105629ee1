namespace Contrail.Platform;

/// <summary>
/// The remote configuration service. Defaults answer lookups until fetched values are activated.
/// It may be called from the main thread and from worker threads, so implementations are
/// thread-safe; tasks complete on worker threads.
/// </summary>
public interface IRemoteConfigService
{
    /// <summary>Replaces the defaults (values are strings or truth values); later lookups of these keys answer them until fetched values are active.</summary>
    Task SetDefaultsAsync(IReadOnlyDictionary<string, object> defaults);

    /// <summary>Fetches the remote values; a cache expiration of zero always fetches. The task ends completed, faulted or canceled.</summary>
    Task FetchAsync(TimeSpan cacheExpiration);

    /// <summary>The outcome of the last fetch, to be read right after the fetch's task has ended.</summary>
    RemoteConfigFetchInfo Info { get; }

    /// <summary>Makes the last fetched values the answers of later lookups.</summary>
    Task ActivateAsync();

    /// <summary>Every key that has a default or an active value, as of this call.</summary>
    IReadOnlyCollection<string> Keys { get; }

    /// <summary>The active value of <paramref name="key"/>, else its default, else <see cref="RemoteConfigValue.Empty"/>.</summary>
    RemoteConfigValue GetValue(string key);
}
