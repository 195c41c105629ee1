using Contrail.Platform;

namespace NoxKit;

/// <summary>
/// Blocking HTTP downloads for developer tools, through the world's HTTP service. Every call blocks
/// the calling thread for up to 30 seconds; never call it from the frame loop. Error statuses (<see cref="HttpRequestException"/>),
/// network failures and time-outs (<see cref="TaskCanceledException"/>) reach the caller. Only http
/// and https addresses are accepted (<see cref="ArgumentException"/> otherwise).
/// </summary>
public static class NetworkManager
{
    /// <summary>GET with the browser user agent; the body as text (UTF-8 unless the answer names another charset).</summary>
    public static string GetWWW(string uri)
    {
        var result = Wait(NoxHttp.Service.GetAsync(Request(uri, withUserAgent: true)));
        return NoxHttp.Failure(result) is { } failure ? throw failure : result.Body;
    }

    /// <summary>
    /// GET with the browser user agent; the body replaces the file at <paramref name="path"/>
    /// (created if missing). The body goes to a temporary file in the same folder first, so a failed
    /// download leaves any earlier file as it was.
    /// </summary>
    public static void SaveLinkToFile(string uri, string path)
    {
        var request = Request(uri, withUserAgent: true);
        ArgumentException.ThrowIfNullOrEmpty(path);
        var fullPath = Path.GetFullPath(path);
        var temporary = fullPath + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            using (var file = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write))
            {
                var result = Wait(NoxHttp.Service.DownloadAsync(request, file));
                if (NoxHttp.Failure(result) is { } failure)
                {
                    throw failure;
                }

                file.Flush(flushToDisk: true);
            }

            File.Move(temporary, fullPath, overwrite: true);
        }
        finally
        {
            if (File.Exists(temporary))
            {
                File.Delete(temporary);
            }
        }
    }

    /// <summary>
    /// GET; the response (status and body, read into memory). Error statuses throw. The caller
    /// owns the response and disposes it.
    /// </summary>
    public static HttpResponseMessage Download(string uri)
    {
        var (status, body) = Fetch(uri);
        return new HttpResponseMessage((System.Net.HttpStatusCode)status) { Content = new ByteArrayContent(body) };
    }

    /// <summary>GET; the whole body as text (UTF-8 unless the answer names another charset).</summary>
    public static string DownloadString(string uri)
    {
        var result = Wait(NoxHttp.Service.GetAsync(Request(uri, withUserAgent: false)));
        return NoxHttp.Failure(result) is { } failure ? throw failure : result.Body;
    }

    /// <summary>GET; the whole body as bytes.</summary>
    public static byte[] DownloadBytes(string uri) => Fetch(uri).Body;

    private static (int Status, byte[] Body) Fetch(string uri)
    {
        var request = Request(uri, withUserAgent: false);
        using var body = new MemoryStream();
        var result = Wait(NoxHttp.Service.DownloadAsync(request, body));
        return NoxHttp.Failure(result) is { } failure ? throw failure : (result.StatusCode, body.ToArray());
    }

    private static HttpRequest Request(string uri, bool withUserAgent)
    {
        var address = NoxHttp.ParseWebAddress(uri, nameof(uri));

        // The whole body is read within the time-out, so a stalled server cannot hold the caller.
        return new HttpRequest(address.AbsoluteUri)
        {
            Headers = withUserAgent ? [new("User-Agent", NoxHttp.USER_AGENT)] : [],
            Timeout = NoxHttp.RequestTimeout,
            MaxBodyBytes = NoxHttp.MAX_BODY_BYTES,
        };
    }

    // These calls block by contract (see the class); the service never faults, so waiting is safe.
    private static HttpResult Wait(Task<HttpResult> pending) => pending.GetAwaiter().GetResult();
}
