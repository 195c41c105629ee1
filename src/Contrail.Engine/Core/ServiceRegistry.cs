namespace Contrail.Engine.Core;

/// <summary>
/// The outside services of one world, one instance per service type. A world starts with an empty
/// table; the composition that builds the world registers every service once, right after the
/// world is made and before the scene is built. Lookups are by the exact type registered (register
/// a service under its interface). The table belongs to the main thread, like the rest of the world.
/// </summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> _services = [];

    /// <summary>Moves on with every change of the table, so a cached lookup knows when it is stale.</summary>
    public int Version { get; private set; }

    /// <summary>Registers <paramref name="service"/> as this world's <typeparamref name="T"/>; a second registration of one type replaces the first.</summary>
    public void Register<T>(T service)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        _services[typeof(T)] = service;
        Version++;
    }

    /// <summary>This world's <typeparamref name="T"/>; throws, naming the type, when none was registered.</summary>
    public T Get<T>()
        where T : class =>
        GetOrNull<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} is registered in this world.");

    /// <summary>This world's <typeparamref name="T"/>, or null when none was registered.</summary>
    public T? GetOrNull<T>()
        where T : class =>
        _services.TryGetValue(typeof(T), out var service) ? (T)service : null;

    /// <summary>
    /// This world's <typeparamref name="T"/>; when none was registered, <paramref name="create"/>
    /// makes one and it is registered, so the default a world starts with is that world's own
    /// (pass a static lambda: the lookup then allocates nothing).
    /// </summary>
    public T GetOrAdd<T>(Func<T> create)
        where T : class
    {
        if (_services.TryGetValue(typeof(T), out var service))
        {
            return (T)service;
        }

        var made = create();
        _services[typeof(T)] = made;
        Version++;
        return made;
    }

    /// <summary>Forgets this world's <typeparamref name="T"/>; the static entry points then answer their default.</summary>
    public bool Remove<T>()
        where T : class
    {
        Version++;
        return _services.Remove(typeof(T));
    }

    public bool Contains<T>()
        where T : class =>
        _services.ContainsKey(typeof(T));

    /// <summary>The registered service types, for diagnostics and for comparing two compositions.</summary>
    public IReadOnlyCollection<Type> Types => _services.Keys;

    /// <summary>Each registered type with its service, for diagnostics and for comparing two compositions.</summary>
    public IReadOnlyDictionary<Type, object> Entries => _services;

    /// <summary>The registered services, in no particular order (a host disposes the ones it made).</summary>
    public IReadOnlyCollection<object> All => _services.Values;
}
