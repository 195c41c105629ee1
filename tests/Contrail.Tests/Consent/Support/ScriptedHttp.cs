using Contrail.Platform;

namespace Contrail.Tests.Consent.Support;

/// <summary>An HTTP service that answers each request as the test scripts it, and keeps what it was asked.</summary>
public sealed class ScriptedHttp : IHttpService
{
    public List<HttpRequest> Requests { get; } = [];

    /// <summary>The answer to a request; by default a 404.</summary>
    public Func<HttpRequest, Task<HttpResult>> Respond { get; set; } = _ => Task.FromResult(HttpResult.Answer(404, "not here"));

    public int Count(string urlPart) => Requests.Count(r => r.Url.Contains(urlPart, StringComparison.Ordinal));

    /// <summary>Answers <paramref name="status"/> with <paramref name="body"/> to every request.</summary>
    public void AnswerAll(int status, string body) => Respond = _ => Task.FromResult(HttpResult.Answer(status, body));

    /// <summary>Never answers (until cancelled).</summary>
    public void Stall() => Respond = _ => new TaskCompletionSource<HttpResult>().Task;

    public Task<HttpResult> GetAsync(HttpRequest request, CancellationToken cancellationToken = default)
    {
        Requests.Add(request);
        return Respond(request);
    }

    public Task<HttpResult> DownloadAsync(HttpRequest request, Stream destination, Action<long, long>? progress = null, CancellationToken cancellationToken = default) =>
        GetAsync(request, cancellationToken);
}
