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
}
