namespace Contrail.Platform.Local.Http;

/// <summary>
/// HTTP for a world on a fixed clock: each request is finished before the call returns, so its
/// answer is there on the frame that asked, however fast the frames run. A seeded headless run
/// then plays the same way every time, whatever the network's speed. The request's own time-out
/// still bounds the wait. A request whose answer does not steer play is passed on as it is.
/// </summary>
public sealed class SettledHttpService(IHttpService inner) : IHttpService
{
    public Task<HttpResult> GetAsync(HttpRequest request, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(request);
        return request.AnswerSteersPlay
            ? Task.FromResult(inner.GetAsync(request, cancellationToken).GetAwaiter().GetResult())
            : inner.GetAsync(request, cancellationToken);
    }

    public Task<HttpResult> DownloadAsync(HttpRequest request, Stream destination, Action<long, long>? progress = null, CancellationToken cancellationToken = default) =>
        Task.FromResult(inner.DownloadAsync(request, destination, progress, cancellationToken).GetAwaiter().GetResult());

    public Task<HttpResult> PostAsync(HttpRequest request, HttpRequestBody body, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(request);
        return request.AnswerSteersPlay
            ? Task.FromResult(inner.PostAsync(request, body, cancellationToken).GetAwaiter().GetResult())
            : inner.PostAsync(request, body, cancellationToken);
    }
}
