namespace Contrail.Platform;

/// <summary>
/// The values every remote configuration keeps: the defaults the game set, those the last fetch
/// brought, and the active ones (the fetched values as of the last activation). A key answers with
/// its active value, else its default, else <see cref="RemoteConfigValue.Empty"/>. Safe to use from
/// any thread.
/// </summary>
public sealed class RemoteConfigValueSet
{
    private readonly Lock _gate = new();
    private Dictionary<string, string> _defaults = [];
    private Dictionary<string, string> _fetched = [];
    private Dictionary<string, string> _active = [];

    /// <summary>Every key with a default or an active value.</summary>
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

    /// <summary>Replaces the defaults with the text of each of <paramref name="defaults"/>.</summary>
    public void SetDefaults(IReadOnlyDictionary<string, object> defaults)
    {
        ArgumentNullException.ThrowIfNull(defaults);
        var copy = defaults.ToDictionary(p => p.Key, p => RemoteConfigValue.TextOf(p.Value), StringComparer.Ordinal);
        lock (_gate)
        {
            _defaults = copy;
        }
    }

    /// <summary>Keeps a copy of <paramref name="fetched"/> as what the next activation makes active.</summary>
    public void SetFetched(IReadOnlyDictionary<string, string> fetched)
    {
        var copy = new Dictionary<string, string>(fetched, StringComparer.Ordinal);
        lock (_gate)
        {
            _fetched = copy;
        }
    }

    /// <summary>Makes the last fetched values the active ones.</summary>
    public void Activate()
    {
        lock (_gate)
        {
            _active = _fetched;
        }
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
