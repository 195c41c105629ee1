namespace Contrail.Platform;

/// <summary>
/// HTTP as the system sees it: one GET (or POST) at a time per call, run off the main thread. The returned
/// task never faults for a network, status, size or time-out problem: it completes with an
/// <see cref="HttpResult"/> that says what happened, so a main-thread routine can poll
/// <see cref="Task.IsCompleted"/> once per frame and read the result without a try block.
/// Cancelling the token ends the request with <see cref="HttpOutcome.Cancelled"/>.
/// </summary>
public interface IHttpService
{
    Task<HttpResult> GetAsync(HttpRequest request, CancellationToken cancellationToken = default);

    /// <summary>
    /// A GET whose body is written to <paramref name="destination"/> as it arrives (a download to a
    /// file), within the same rules; the result's body text is empty. Nothing is written for a
    /// status outside 2xx. <paramref name="progress"/> hears the bytes written so far and the
    /// announced length (-1 when unknown) once the headers are in and after each piece, on the
    /// request's thread.
    /// </summary>
    Task<HttpResult> DownloadAsync(HttpRequest request, Stream destination, Action<long, long>? progress = null, CancellationToken cancellationToken = default);

    /// <summary>
    /// A POST of <paramref name="body"/> within the same rules (address, time-out, answer cap); the
    /// answer's body is read as for a GET. A redirect is not followed: the body is not sent on to
    /// another address, and the request ends as failed. A service that cannot send one answers failed.
    /// </summary>
    Task<HttpResult> PostAsync(HttpRequest request, HttpRequestBody body, CancellationToken cancellationToken = default) =>
        Task.FromResult(HttpResult.Failure(HttpOutcome.Failed, "this HTTP service does not send a POST."));
}
