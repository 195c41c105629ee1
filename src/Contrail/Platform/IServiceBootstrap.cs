namespace Contrail.Platform;

/// <summary>The check that the hosted services' native dependencies are present and usable, repairing them where it can.</summary>
public interface IServiceBootstrap
{
    /// <summary>
    /// Starts one check. The task completes once per call, and whoever continues on it must expect
    /// to run on a worker thread.
    /// </summary>
    Task<ServiceDependencyStatus> CheckAndFixDependenciesAsync();
}
