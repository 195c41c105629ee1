using Contrail.Platform;

namespace Contrail.Tests.Consent.RemoteConfig;

/// <summary>
/// A remote configuration service whose fetch ends as the test says: with a given task outcome
/// and fetch information, or not at all until <see cref="FinishFetch"/>. Lookups work as the
/// in-memory service's. Installed until disposed.
/// </summary>
public sealed class ScriptedRemoteConfigService : IRemoteConfigService, IDisposable
{
    private readonly InMemoryRemoteConfigService _values = new();
    private readonly TaskCompletionSource _fetch = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private RemoteConfigFetchInfo _info = RemoteConfigFetchInfo.NotFetched;
    private int _fetches;
    private int _setDefaults;

    public ScriptedRemoteConfigService()
    {
        RemoteConfigService.Install(this);
    }

    public int Fetches => Volatile.Read(ref _fetches);

    public int SetDefaultsCalls => Volatile.Read(ref _setDefaults);

    public RemoteConfigFetchInfo Info => Volatile.Read(ref _info);

    public IReadOnlyCollection<string> Keys => _values.Keys;

    public void SetRemoteValue(string key, string value) => _values.SetRemoteValue(key, value);

    /// <summary>Ends the fetch: "completed", "faulted" or "canceled", with this information to be read after it.</summary>
    public void FinishFetch(string outcome, RemoteConfigFetchInfo info)
    {
        if (info.LastFetchStatus == RemoteConfigFetchStatus.Success)
        {
            // The values the in-memory service fetches become the ones activation brings in.
            _values.FetchAsync(TimeSpan.Zero).Wait(TimeSpan.FromSeconds(10));
        }

        Volatile.Write(ref _info, info);
        switch (outcome)
        {
            case "completed":
                _fetch.SetResult();
                break;
            case "faulted":
                _fetch.SetException(new InvalidOperationException("no network"));
                break;
            case "canceled":
                _fetch.SetCanceled();
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(outcome), outcome, null);
        }
    }

    public Task SetDefaultsAsync(IReadOnlyDictionary<string, object> defaults)
    {
        Interlocked.Increment(ref _setDefaults);
        return _values.SetDefaultsAsync(defaults);
    }

    public Task FetchAsync(TimeSpan cacheExpiration)
    {
        Interlocked.Increment(ref _fetches);
        return _fetch.Task;
    }

    public Task ActivateAsync() => _values.ActivateAsync();

    public RemoteConfigValue GetValue(string key) => _values.GetValue(key);

    public void Dispose() => RemoteConfigService.Install(null);
}
