namespace Contrail.Platform;

/// <summary>
/// Where the maker's servers answer. The addresses may become known only after start-up (a server
/// started alongside the game): a main-thread routine polls <see cref="Task.IsCompleted"/> of
/// <see cref="Addresses"/> as it polls a request. The task never faults; a server that could not be
/// started completes it with empty addresses.
/// </summary>
public interface IMakerServers
{
    Task<MakerServerAddresses> Addresses { get; }
}
