namespace Contrail.Platform;

/// <summary>The bootstrap of a run without hosted services: always available, answered on a worker thread like the real one.</summary>
public sealed class AvailableServiceBootstrap : IServiceBootstrap
{
    public Task<ServiceDependencyStatus> CheckAndFixDependenciesAsync() => Task.Run(() => ServiceDependencyStatus.Available);
}
