using Microsoft.Extensions.Hosting;

namespace Contrail.Backend;

/// <summary>Inside another program: the server neither waits for nor reacts to the process's signals; its owner stops it.</summary>
internal sealed class HostedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
