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
    private Dictionary<string, string> _defaults = [];
    private Dictionary<string, string> _fetched = [];
    private Dictionary<string, string> _active = [];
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

    public IReadOnlyCollection<string> Keys
    {
        get
        {
            lock (_gate)
            {
                var keys = new HashSet<string>(_defaults.Keys, StringComparer.Ordinal);
                keys.UnionWith(_active.Keys);
                return keys;
            }
        }
    }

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
        var copy = defaults.ToDictionary(p => p.Key, p => RemoteConfigValue.TextOf(p.Value), StringComparer.Ordinal);
        lock (_gate)
        {
            _defaults = copy;
        }

        return Task.CompletedTask;
    }

    public Task FetchAsync(TimeSpan cacheExpiration) => Task.Run(() =>
    {
        lock (_gate)
        {
            _fetched = new Dictionary<string, string>(_remote, StringComparer.Ordinal);
            _info = new RemoteConfigFetchInfo(RemoteConfigFetchStatus.Success, RemoteConfigFailureReason.None, WallClock.UtcNow, DateTime.MinValue);
        }
    });

    public Task ActivateAsync()
    {
        lock (_gate)
        {
            _active = _fetched;
        }

        return Task.CompletedTask;
    }

    public RemoteConfigValue GetValue(string key)
    {
        lock (_gate)
        {
            if (_active.TryGetValue(key, out var text) || _defaults.TryGetValue(key, out text))
            {
                return new RemoteConfigValue(text);
            }
        }

        return RemoteConfigValue.Empty;
    }
}
