using Microsoft.Extensions.Hosting;

namespace Contrail.Backend;

/// <summary>Inside another program the host owns Ctrl+C and the process's end; the server only starts and stops when told.</summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
