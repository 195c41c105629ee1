using System.Text;

namespace NoxKit;

/// <summary>
/// Blocking HTTP downloads for developer tools. Every call blocks the calling thread for up to
/// 30 seconds; never call it from the frame loop. Error statuses (<see cref="HttpRequestException"/>),
/// network failures and time-outs (<see cref="TaskCanceledException"/>) reach the caller. Only http
/// and https addresses are accepted (<see cref="ArgumentException"/> otherwise).
/// </summary>
public static class NetworkManager
{
    /// <summary>GET with the browser user agent; the body as UTF-8 text.</summary>
    public static string GetWWW(string uri)
    {
        using var response = Send(uri, withUserAgent: true);
        return ReadText(response);
    }

    /// <summary>
    /// GET with the browser user agent; the body replaces the file at <paramref name="path"/>
    /// (created if missing). The body goes to a temporary file in the same folder first, so a failed
    /// download leaves any earlier file as it was.
    /// </summary>
    public static void SaveLinkToFile(string uri, string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        using var response = Send(uri, withUserAgent: true);
        var fullPath = Path.GetFullPath(path);
        var temporary = fullPath + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            using (var file = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write))
            {
                response.Content.ReadAsStream().CopyTo(file);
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
    /// GET; the response, with its body already read into memory. Error statuses throw. The caller
    /// owns the response and disposes it.
    /// </summary>
    public static HttpResponseMessage Download(string uri) => Send(uri, withUserAgent: false);

    /// <summary>GET; the whole body as UTF-8 text.</summary>
    public static string DownloadString(string uri)
    {
        using var response = Download(uri);
        return ReadText(response);
    }

    /// <summary>GET; the whole body as bytes.</summary>
    public static byte[] DownloadBytes(string uri)
    {
        using var response = Download(uri);
        using var body = new MemoryStream();
        response.Content.ReadAsStream().CopyTo(body);
        return body.ToArray();
    }

    private static HttpResponseMessage Send(string uri, bool withUserAgent)
    {
        var address = NoxHttp.ParseWebAddress(uri, nameof(uri));
        using var request = new HttpRequestMessage(HttpMethod.Get, address);
        if (withUserAgent)
        {
            request.Headers.TryAddWithoutValidation("User-Agent", NoxHttp.USER_AGENT);
        }

        // The whole body is read within the time-out, so a stalled server cannot hold the caller.
        var response = NoxHttp.Client.Send(request, HttpCompletionOption.ResponseContentRead);
        try
        {
            response.EnsureSuccessStatusCode();
        }
        catch
        {
            response.Dispose();
            throw;
        }

        return response;
    }

    private static string ReadText(HttpResponseMessage response)
    {
        using var reader = new StreamReader(response.Content.ReadAsStream(), Encoding.UTF8);
        return reader.ReadToEnd();
    }
}
