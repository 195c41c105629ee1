using System.Net;
using Contrail.Engine.Core;
using Contrail.Platform;

namespace NoxKit;

/// <summary>
/// The tool kit's way to the program's one HTTP service (the current world's <see cref="IHttpService"/>),
/// and the rule of which addresses it will fetch.
/// </summary>
internal static class NoxHttp
{
    /// <summary>How long a blocking request may take, body included; for a streamed download, the longest pause between two pieces.</summary>
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(30);

    /// <summary>The largest body the tool kit takes: downloads are files, not documents, but not unbounded.</summary>
    public const long MAX_BODY_BYTES = 1L << 30;

    public const string USER_AGENT =
        "Mozilla/5.0 (Windows NT 10.0; Win64; x64) AppleWebKit/537.36 (KHTML, like Gecko) Chrome/60.0.3112.113 Safari/537.36";

    private static readonly IHttpService Unavailable = new NoHttpService();

    /// <summary>The current world's HTTP service; one that fails every request when none is registered.</summary>
    public static IHttpService Service => CurrentServices.Find<IHttpService>() ?? Unavailable;

    /// <summary>
    /// The address as an absolute http or https URI. Anything else (a file:// path, a relative
    /// address, another scheme) is refused: these calls download, they do not open local files.
    /// </summary>
    public static Uri ParseWebAddress(string address, string parameterName)
    {
        ArgumentNullException.ThrowIfNull(address, parameterName);
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            throw new ArgumentException("Only absolute http and https addresses can be downloaded.", parameterName);
        }

        return uri;
    }

    /// <summary>The exception a blocking caller has always seen for a result that is not a 2xx answer; null for a success.</summary>
    public static Exception? Failure(HttpResult result) => result.Outcome switch
    {
        HttpOutcome.Completed when result.IsSuccess => null,
        HttpOutcome.Completed => new HttpRequestException(
            $"Response status code does not indicate success: {result.StatusCode}.", null, (HttpStatusCode)result.StatusCode),
        HttpOutcome.TimedOut => new TaskCanceledException(result.Error),
        HttpOutcome.Cancelled => new OperationCanceledException(result.Error),
        _ => new HttpRequestException(result.Error),
    };

    private sealed class NoHttpService : IHttpService
    {
        private static readonly Task<HttpResult> None =
            Task.FromResult(HttpResult.Failure(HttpOutcome.Failed, "No HTTP service is registered in this world."));

        public Task<HttpResult> GetAsync(HttpRequest request, CancellationToken cancellationToken = default) => None;

        public Task<HttpResult> DownloadAsync(HttpRequest request, Stream destination, Action<long, long>? progress = null, CancellationToken cancellationToken = default) => None;
    }
}
