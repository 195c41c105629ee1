namespace Contrail.Platform;

/// <summary>
/// A remote configuration service held in memory: the remote values are whatever was put in with
/// <see cref="SetRemoteValue"/>, a fetch always succeeds (on a worker thread) and copies them.
/// Used when no host installed a service, and by tests that want chosen remote values.
/// </summary>
public sealed class InMemoryRemoteConfigService : IRemoteConfigService
{
    private readonly Lock _gate = new();
    private readonly Dictionary<string, string> _remote = [];
    private readonly RemoteConfigValueSet _values = new();
    private RemoteConfigFetchInfo _info = RemoteConfigFetchInfo.NotFetched;

    public RemoteConfigFetchInfo Info
    {
        get
        {
            lock (_gate)
            {
                return _info;
            }
        }
    }

    public IReadOnlyCollection<string> Keys => _values.Keys;

    /// <summary>Sets a value that the next fetch brings in.</summary>
    public void SetRemoteValue(string key, string value)
    {
        lock (_gate)
        {
            _remote[key] = value;
        }
    }

    public Task SetDefaultsAsync(IReadOnlyDictionary<string, object> defaults)
    {
        _values.SetDefaults(defaults);
        return Task.CompletedTask;
    }

    public Task FetchAsync(TimeSpan cacheExpiration) => Task.Run(() =>
    {
        lock (_gate)
        {
            _values.SetFetched(_remote);
            _info = new RemoteConfigFetchInfo(RemoteConfigFetchStatus.Success, RemoteConfigFailureReason.None, WallClock.UtcNow, DateTime.MinValue);
        }
    });

    public Task ActivateAsync()
    {
        _values.Activate();
        return Task.CompletedTask;
    }

    public RemoteConfigValue GetValue(string key) => _values.GetValue(key);
}
