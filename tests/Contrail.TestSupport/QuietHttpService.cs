using Contrail.Platform;

namespace Contrail.TestSupport;

/// <summary>A network that is never reached: every request fails at once, as in a world with no HTTP service.</summary>
public sealed class QuietHttpService : IHttpService
{
    private static readonly Task<HttpResult> Unreached =
        Task.FromResult(HttpResult.Failure(HttpOutcome.Failed, "No network in this test world."));

    public Task<HttpResult> GetAsync(HttpRequest request, CancellationToken cancellationToken = default) => Unreached;

    public Task<HttpResult> DownloadAsync(HttpRequest request, Stream destination, Action<long, long>? progress = null, CancellationToken cancellationToken = default) => Unreached;
}
