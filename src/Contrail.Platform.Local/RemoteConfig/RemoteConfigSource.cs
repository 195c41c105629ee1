namespace Contrail.Platform.Local.RemoteConfig;

/// <summary>Where the remote document is read from: nowhere, an http(s) address or a file.</summary>
internal sealed record RemoteConfigSource(Uri? Address, string? FilePath)
{
    public static RemoteConfigSource None { get; } = new(null, null);

    public bool IsNone => Address is null && FilePath is null;

    /// <summary>The source as it may appear in the log: no user information, no query (either could hold a key).</summary>
    public string Display => Address is not null
        ? Address.GetComponents(UriComponents.SchemeAndServer | UriComponents.Path, UriFormat.UriEscaped)
        : FilePath ?? "(none)";

    /// <summary>Reads a configured source; answers why it cannot be used, or null and the source.</summary>
    public static string? TryParse(string? text, string baseDirectory, out RemoteConfigSource source)
    {
        source = None;
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }

        var trimmed = text.Trim();
        if (trimmed.Contains("://", StringComparison.Ordinal))
        {
            if (!Uri.TryCreate(trimmed, UriKind.Absolute, out var uri))
            {
                return $"is not a valid address (got \"{trimmed}\").";
            }

            if (uri.Scheme == Uri.UriSchemeHttp && !uri.IsLoopback)
            {
                return $"must use https for the host \"{uri.Host}\" (plain http is allowed only for this machine).";
            }

            if (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            {
                source = new RemoteConfigSource(uri, null);
                return null;
            }

            if (uri.IsFile)
            {
                source = new RemoteConfigSource(null, uri.LocalPath);
                return null;
            }

            return $"must be an http or https address or a file path (got the scheme \"{uri.Scheme}\").";
        }

        try
        {
            source = new RemoteConfigSource(null, Path.GetFullPath(trimmed, baseDirectory));
            return null;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"is not a valid file path (got \"{trimmed}\").";
        }
    }
}
