using Contrail.Platform;

namespace Contrail.Tests.Consent.Analytics;

/// <summary>HTTP that records every request and leaves it open until the test answers it (or answers at once with <see cref="AutoAnswer"/>).</summary>
internal sealed class ScriptedHttp : IHttpService
{
    private readonly Queue<TaskCompletionSource<HttpResult>> _open = new();

    public List<HttpRequest> Requests { get; } = [];

    public HttpResult? AutoAnswer { get; set; }

    public int Open => _open.Count;

    public Task<HttpResult> GetAsync(HttpRequest request, CancellationToken cancellationToken = default)
    {
        Requests.Add(request);
        if (AutoAnswer is { } answer)
        {
            return Task.FromResult(answer);
        }

        var pending = new TaskCompletionSource<HttpResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        _open.Enqueue(pending);
        return pending.Task;
    }

    public Task<HttpResult> DownloadAsync(HttpRequest request, Stream destination, Action<long, long>? progress = null, CancellationToken cancellationToken = default) =>
        throw new NotSupportedException("Reports never download.");

    /// <summary>Ends the oldest open request.</summary>
    public void Answer(HttpResult result) => _open.Dequeue().SetResult(result);
}
