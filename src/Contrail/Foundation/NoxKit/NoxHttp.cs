namespace NoxKit;

/// <summary>The one HTTP client of the tool kit, and the rule of which addresses it will fetch.</summary>
internal static class NoxHttp
{
    /// <summary>How long a request may take (the whole exchange for blocking calls, until the headers for streamed ones).</summary>
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(30);

    public const string USER_AGENT =
        "Mozilla/5.0 (Windows NT 10.0; Win64; x64) AppleWebKit/537.36 (KHTML, like Gecko) Chrome/60.0.3112.113 Safari/537.36";

    // One client for the process: clients pool their connections, and a client per call would
    // leave sockets behind. Redirects are followed only between http and https.
    public static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    {
        Timeout = RequestTimeout,
    };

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
}
