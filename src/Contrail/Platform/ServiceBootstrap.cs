using Contrail.Engine.Core;

namespace Contrail.Platform;

/// <summary>
/// The service bootstrap as the system sees it. The host installs its own with <see cref="Install"/>;
/// until then (and in every new world) the services answer available at once.
/// </summary>
public static class ServiceBootstrap
{
    private static IServiceBootstrap _current = new AvailableServiceBootstrap();
    private static IServiceBootstrap? _installed;

    static ServiceBootstrap()
    {
        WorldStatics.Register(() => _current = _installed ?? new AvailableServiceBootstrap());
    }

    public static IServiceBootstrap Current => _current;

    /// <summary>Makes <paramref name="bootstrap"/> the bootstrap of this and every later world (null: back to always available).</summary>
    public static void Install(IServiceBootstrap? bootstrap)
    {
        _installed = bootstrap;
        _current = bootstrap ?? new AvailableServiceBootstrap();
    }
}
