namespace Contrail.Platform;

/// <summary>
/// HTTP as the system sees it: one GET at a time per call, run off the main thread. The returned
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
}
