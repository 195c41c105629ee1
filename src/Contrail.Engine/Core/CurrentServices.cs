namespace Contrail.Engine.Core;

/// <summary>
/// The static entry points' way into the current world's <see cref="ServiceRegistry"/>. A service
/// lives exactly as long as its world: a new world starts with none, and the entry points answer
/// their harmless default until the composition (or a test) registers one in that world.
/// </summary>
public static class CurrentServices
{
    /// <summary>The current world's <typeparamref name="T"/>, or null when there is no world or none was registered.</summary>
    public static T? Find<T>()
        where T : class
    {
        var services = World.CurrentOrNull?.Services;
        if (services is null)
        {
            return null;
        }

        // The entry points are read many times a frame: the last answer per type is kept until
        // the world or its table changes. One immutable entry, swapped whole, so a reader on
        // another thread sees an old answer or a new one, never a mix of two worlds.
        var cached = Cache<T>.Entry;
        if (cached is not null && ReferenceEquals(cached.Services, services) && cached.Version == services.Version)
        {
            return cached.Service;
        }

        var service = services.GetOrNull<T>();
        Cache<T>.Entry = new CacheEntry<T>(services, services.Version, service);
        return service;
    }

    /// <summary>
    /// The current world's <typeparamref name="T"/>; a world without one gets its own from
    /// <paramref name="create"/> (pass a static lambda). With no world at all, <paramref name="noWorld"/> answers.
    /// </summary>
    public static T FindOrAdd<T>(Func<T> create, T noWorld)
        where T : class
    {
        if (World.CurrentOrNull is null)
        {
            return noWorld;
        }

        return Find<T>() ?? World.Current.Services.GetOrAdd(create);
    }

    /// <summary>Registers <paramref name="service"/> in the current world (null: removes it, back to the default).</summary>
    public static void Install<T>(T? service)
        where T : class
    {
        var services = (World.CurrentOrNull ?? throw new InvalidOperationException(
            $"A {typeof(T).Name} belongs to a world: create the world before installing it.")).Services;
        if (service is null)
        {
            services.Remove<T>();
        }
        else
        {
            services.Register(service);
        }
    }

    private static class Cache<T>
        where T : class
    {
        public static volatile CacheEntry<T>? Entry;
    }

    private sealed record CacheEntry<T>(ServiceRegistry Services, int Version, T? Service)
        where T : class;
}
