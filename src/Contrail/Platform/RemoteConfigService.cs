using Contrail.Engine.Core;

namespace Contrail.Platform;

/// <summary>
/// The remote configuration service as the system sees it. The host installs its own with
/// <see cref="Install"/>; until then (and in every new world) an in-memory service with no remote
/// values answers.
/// </summary>
public static class RemoteConfigService
{
    private static IRemoteConfigService _current = new InMemoryRemoteConfigService();
    private static IRemoteConfigService? _installed;

    static RemoteConfigService()
    {
        WorldStatics.Register(() => _current = _installed ?? new InMemoryRemoteConfigService());
    }

    public static IRemoteConfigService Current => _current;

    /// <summary>Makes <paramref name="service"/> the service of this and every later world (null: back to in-memory).</summary>
    public static void Install(IRemoteConfigService? service)
    {
        _installed = service;
        _current = service ?? new InMemoryRemoteConfigService();
    }
}
