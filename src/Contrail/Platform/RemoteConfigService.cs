using Contrail.Engine.Core;

namespace Contrail.Platform;

/// <summary>
/// The remote configuration service as the system sees it: the current world's
/// <see cref="IRemoteConfigService"/>. A world with none registered gets an in-memory service of
/// its own with no remote values.
/// </summary>
public static class RemoteConfigService
{
    private static readonly IRemoteConfigService NoWorld = new InMemoryRemoteConfigService();

    public static IRemoteConfigService Current => CurrentServices.FindOrAdd<IRemoteConfigService>(static () => new InMemoryRemoteConfigService(), NoWorld);

    /// <summary>Makes <paramref name="service"/> the current world's service (null: back to an in-memory one).</summary>
    public static void Install(IRemoteConfigService? service) => CurrentServices.Install(service);
}
