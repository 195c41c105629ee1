namespace Contrail.Platform.Local.Http;

/// <summary>
/// Which addresses the program fetches: absolute http or https, and plain http only on this
/// machine (loopback). Anything read from elsewhere travels encrypted, so nobody on the way can
/// change remote values or documents.
/// </summary>
public static class HttpAddressRule
{
    /// <summary>
    /// Null when <paramref name="address"/> may be fetched; otherwise why not, naming
    /// <paramref name="setting"/> (the setting that holds the address) when one is given.
    /// </summary>
    public static string? Check(string address, string? setting)
    {
        var where = setting is null ? "The address" : $"The setting \"{setting}\"";
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            return $"{where} must be an absolute http or https address (got \"{address}\").";
        }

        return Check(uri, setting);
    }

    /// <summary>As <see cref="Check(string, string?)"/>, for an address already parsed as absolute.</summary>
    public static string? Check(Uri uri, string? setting)
    {
        ArgumentNullException.ThrowIfNull(uri);
        if (uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback))
        {
            return null;
        }

        var where = setting is null ? "The address" : $"The setting \"{setting}\"";
        return uri.Scheme == Uri.UriSchemeHttp
            ? $"{where} must use https for the host \"{uri.Host}\" (plain http is allowed only for this machine): {uri.GetLeftPart(UriPartial.Path)}"
            : $"{where} must be an absolute http or https address (got \"{uri.Scheme}:\").";
    }
}
