using System.Net;
using System.Text;

namespace Contrail.Platform.Local.Http;

/// <summary>
/// The program's one HTTP client behind <see cref="IHttpService"/>, owned by the host. GETs and POSTs. Connections
/// are pooled and renewed (so a changed DNS answer is seen), gzip and deflate are decompressed, the
/// decompressed body is capped, the time-out covers the body read, and plain http goes only to
/// this machine. Redirects are followed here, not by the handler, so every hop's address passes
/// the same rule before anything is sent to it, and at most <see cref="MaxRedirects"/> of them.
/// The task never faults: every end is an <see cref="HttpResult"/>.
/// </summary>
public sealed class HttpService : IHttpService, IDisposable
{
    /// <summary>The body cap of a request that names none.</summary>
    public const long DefaultMaxBodyBytes = 1 << 20;

    /// <summary>The time-out of a request that names none.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(30);

    /// <summary>How many redirects one request follows; the next one ends it as failed.</summary>
    public const int MaxRedirects = 5;

    private readonly HttpClient _client;
    private readonly TimeProvider _clock;

    public HttpService()
        : this(new SocketsHttpHandler
        {
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            AutomaticDecompression = DecompressionMethods.GZip | DecompressionMethods.Deflate,

            // The handler would send the next hop before anyone could look at its address.
            AllowAutoRedirect = false,
        })
    {
    }

    /// <summary>A service over <paramref name="handler"/> (disposed with the service); tests answer requests with their own.</summary>
    /// <param name="clock">What the time-outs are measured on; the system's clock unless given.</param>
    public HttpService(HttpMessageHandler handler, TimeProvider? clock = null)
    {
        ArgumentNullException.ThrowIfNull(handler);
        _clock = clock ?? TimeProvider.System;

        // Each request carries its own time-out, body read included; the client's must not cut it shorter.
        _client = new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
    }

    public Task<HttpResult> GetAsync(HttpRequest request, CancellationToken cancellationToken = default) =>
        SendAsync(request, null, cancellationToken, ReadTextAsync);

    public Task<HttpResult> PostAsync(HttpRequest request, HttpRequestBody body, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(body);
        return SendAsync(request, body, cancellationToken, ReadTextAsync);
    }

    private static async Task<HttpResult> ReadTextAsync(HttpResponseMessage response, Stream stream, long cap, CancellationToken cancel)
    {
        var body = await ReadBoundedAsync(stream, cap, cancel).ConfigureAwait(false);
        return body is null
            ? TooLarge(cap, response.StatusCode)
            : HttpResult.Answer((int)response.StatusCode, Decode(body, response.Content.Headers.ContentType?.CharSet)) with { ContentType = response.Content.Headers.ContentType?.ToString() };
    }

    public Task<HttpResult> DownloadAsync(HttpRequest request, Stream destination, Action<long, long>? progress = null, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(destination);
        return SendAsync(request, null, cancellationToken, async (response, stream, cap, cancel) =>
        {
            var status = (int)response.StatusCode;
            if (status is < 200 or > 299)
            {
                return HttpResult.Answer(status, string.Empty);
            }

            var total = response.Content.Headers.ContentLength ?? -1;
            var chunk = new byte[81920];
            long written = 0;
            progress?.Invoke(written, total);
            int read;
            while ((read = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
            {
                if (written + read > cap)
                {
                    return TooLarge(cap, response.StatusCode);
                }

                await destination.WriteAsync(chunk.AsMemory(0, read), cancel).ConfigureAwait(false);
                written += read;
                progress?.Invoke(written, total);
            }

            return HttpResult.Answer(status, string.Empty);
        });
    }

    /// <summary>
    /// The exchange, started on the thread pool: up to its first wait a request does real work
    /// (the address checked, the connection pool set up or a pooled connection written to), and
    /// the caller is usually a frame that must not pay for it.
    /// </summary>
    private Task<HttpResult> SendAsync(
        HttpRequest request,
        HttpRequestBody? body,
        CancellationToken cancellationToken,
        Func<HttpResponseMessage, Stream, long, CancellationToken, Task<HttpResult>> readBody)
    {
        ArgumentNullException.ThrowIfNull(request);

        // No token for the start itself: a cancelled request still ends as a result, not a cancelled task.
        return Task.Run(() => ExchangeAsync(request, body, cancellationToken, readBody), CancellationToken.None);
    }

    private async Task<HttpResult> ExchangeAsync(
        HttpRequest request,
        HttpRequestBody? body,
        CancellationToken cancellationToken,
        Func<HttpResponseMessage, Stream, long, CancellationToken, Task<HttpResult>> readBody)
    {
        if (HttpAddressRule.Check(request.Url, request.Setting) is { } refusal)
        {
            return HttpResult.Failure(HttpOutcome.Refused, refusal);
        }

        var timeout = request.Timeout ?? DefaultTimeout;
        var cap = request.MaxBodyBytes ?? DefaultMaxBodyBytes;
        using var timer = new CancellationTokenSource(timeout, _clock);
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, timer.Token);
        try
        {
            var address = new Uri(request.Url, UriKind.Absolute);
            for (var hop = 0; ; hop++)
            {
                using var message = new HttpRequestMessage(body is null ? HttpMethod.Get : HttpMethod.Post, address);
                foreach (var (name, value) in request.Headers)
                {
                    message.Headers.TryAddWithoutValidation(name, value);
                }

                if (body is not null)
                {
                    message.Content = new ReadOnlyMemoryContent(body.Content);
                    message.Content.Headers.TryAddWithoutValidation("Content-Type", body.ContentType);
                    if (body.ContentEncoding is { } encoding)
                    {
                        message.Content.Headers.ContentEncoding.Add(encoding);
                    }
                }

                using var response = await _client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false);
                if (IsRedirect(response.StatusCode) && body is not null)
                {
                    // A body meant for one address is not handed on to another the answer names.
                    return HttpResult.Failure(HttpOutcome.Failed, $"a redirect ({(int)response.StatusCode}) answered a POST; the body is not sent on.");
                }

                if (IsRedirect(response.StatusCode))
                {
                    // Only a GET is ever sent, so every kind of redirect is followed with a GET.
                    if (NextHop(address, response, request.Setting, out var next) is { } stop)
                    {
                        return stop;
                    }

                    if (hop >= MaxRedirects)
                    {
                        return HttpResult.Failure(HttpOutcome.Failed, $"more than {MaxRedirects} redirects.");
                    }

                    address = next;
                    continue;
                }

                if (response.Content.Headers.ContentLength > cap)
                {
                    return TooLarge(cap, response.StatusCode);
                }

                await using var stream = await response.Content.ReadAsStreamAsync(deadline.Token).ConfigureAwait(false);
                var result = await readBody(response, stream, cap, deadline.Token).ConfigureAwait(false);
                return RetryAfterOf(response) is { } wait ? result with { RetryAfter = wait } : result;
            }
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
            return HttpResult.Failure(HttpOutcome.Cancelled, "cancelled.");
        }
        catch (OperationCanceledException) when (timer.IsCancellationRequested)
        {
            return HttpResult.Failure(HttpOutcome.TimedOut, $"no answer within {timeout.TotalSeconds} seconds.");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException or DecoderFallbackException or ArgumentException or FormatException or NotSupportedException)
        {
            return HttpResult.Failure(HttpOutcome.Failed, e.Message);
        }
    }

    public void Dispose() => _client.Dispose();

    /// <summary>The wait a Retry-After header asks for, in seconds or until a date; null when there is none.</summary>
    private TimeSpan? RetryAfterOf(HttpResponseMessage response)
    {
        var header = response.Headers.RetryAfter;
        if (header?.Delta is { } delta)
        {
            return delta < TimeSpan.Zero ? TimeSpan.Zero : delta;
        }

        if (header?.Date is { } date)
        {
            var wait = date - _clock.GetUtcNow();
            return wait < TimeSpan.Zero ? TimeSpan.Zero : wait;
        }

        return null;
    }

    private static bool IsRedirect(HttpStatusCode status) => status is HttpStatusCode.MovedPermanently or HttpStatusCode.Found
        or HttpStatusCode.SeeOther or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect;

    /// <summary>
    /// Where a redirect leads (relative locations taken from <paramref name="from"/>), or the
    /// result that ends the request: no usable location, or one the address rule refuses.
    /// </summary>
    private static HttpResult? NextHop(Uri from, HttpResponseMessage response, string? setting, out Uri next)
    {
        next = from;
        var location = response.Headers.Location;
        if (location is null || !Uri.TryCreate(from, location, out var target))
        {
            return HttpResult.Failure(HttpOutcome.Failed, $"a redirect ({(int)response.StatusCode}) without a usable location.");
        }

        if (HttpAddressRule.Check(target, setting) is { } refusal)
        {
            return HttpResult.Failure(HttpOutcome.Refused, "Redirected: " + refusal);
        }

        if (!from.IsLoopback && target.IsLoopback)
        {
            // A server elsewhere must not steer the request at services that listen on this machine only.
            return HttpResult.Failure(HttpOutcome.Refused, $"Redirected: \"{from.Host}\" may not send the request to this machine: {target.GetLeftPart(UriPartial.Path)}");
        }

        next = target;
        return null;
    }

    /// <summary>A body past the cap; the status that came with it is kept, as the request itself did reach the server.</summary>
    private static HttpResult TooLarge(long cap, HttpStatusCode status) =>
        HttpResult.Failure(HttpOutcome.TooLarge, $"the answer is larger than {cap} bytes.") with { StatusCode = (int)status };

    /// <summary>The whole body, or null as soon as it grows past <paramref name="cap"/> bytes.</summary>
    private static async Task<MemoryStream?> ReadBoundedAsync(Stream stream, long cap, CancellationToken cancel)
    {
        var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int read;
        while ((read = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > cap)
            {
                return null;
            }

            buffer.Write(chunk, 0, read);
        }

        return buffer;
    }

    private static string Decode(MemoryStream body, string? charset)
    {
        var encoding = Encoding.UTF8;
        if (!string.IsNullOrWhiteSpace(charset))
        {
            try
            {
                encoding = Encoding.GetEncoding(charset.Trim('"'));
            }
            catch (ArgumentException)
            {
                // An unknown charset is read as UTF-8, the web's default.
            }
        }

        return encoding.GetString(body.GetBuffer(), 0, (int)body.Length).TrimStart('\uFEFF');
    }
}
