using Microsoft.Extensions.Configuration;

namespace Contrail.Backend;

/// <summary>
/// The listening addresses, checked before Kestrel sees them. Kestrel binds every interface for a
/// host it cannot read as an address (a name, or a mistyped IPv6 literal), so only IP addresses,
/// <c>localhost</c> and the explicit wildcards (<c>*</c>, <c>+</c>, <c>0.0.0.0</c>, <c>[::]</c>) are taken.
/// </summary>
public static class ListenAddresses
{
    private const string WildcardHost = "wildcard.invalid";

    /// <summary><c>Backend:Urls</c>, else <c>urls</c>, else <paramref name="fallback"/>; ';' separates several.</summary>
    public static IReadOnlyList<Uri> From(IConfiguration configuration, string fallback)
    {
        var (key, value) = configuration["Backend:Urls"] is { } backend && !string.IsNullOrWhiteSpace(backend)
            ? ("Backend:Urls", backend)
            : configuration["urls"] is { } urls && !string.IsNullOrWhiteSpace(urls) ? ("urls", urls) : ("Backend:Urls", fallback);
        var parsed = new List<Uri>();
        foreach (var entry in value.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            parsed.Add(Parse(entry) ?? throw new BackendSettingsException(
                $"{key} is '{entry}': expected http://host:port with an IP address, localhost (not on port 0) or * as the host, and no path."));
        }

        return parsed.Count > 0 ? parsed : throw new BackendSettingsException($"{key} is '{value}': no address to listen on.");
    }

    /// <summary>True for an address that listens on every interface, as asked.</summary>
    public static bool IsWildcard(Uri address) =>
        address.Host is WildcardHost or "0.0.0.0" or "[::]";

    /// <summary>The address as Kestrel takes it ("*" back in place of the stand-in host).</summary>
    public static string ForKestrel(Uri address) =>
        address.Host == WildcardHost ? $"{address.Scheme}://*:{address.Port}" : $"{address.Scheme}://{address.Host}:{address.Port}";

    private static Uri? Parse(string entry)
    {
        // Uri cannot hold "*" or "+" as a host; a stand-in keeps the rest of the check the same.
        var text = entry.Replace("://*:", "://" + WildcardHost + ":", StringComparison.Ordinal)
            .Replace("://+:", "://" + WildcardHost + ":", StringComparison.Ordinal);
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri)
            || uri.Scheme != Uri.UriSchemeHttp
            || !string.IsNullOrEmpty(uri.UserInfo)
            || uri.AbsolutePath != "/"
            || !string.IsNullOrEmpty(uri.Query)
            || !string.IsNullOrEmpty(uri.Fragment))
        {
            return null;
        }

        // An explicit port only: a missing one would quietly mean 80.
        var afterHost = text.AsSpan(text.IndexOf("://", StringComparison.Ordinal) + 3);
        var hostEnd = afterHost.StartsWith("[") ? afterHost.IndexOf(']') + 1 : afterHost.IndexOfAny(':', '/');
        if (hostEnd <= 0 || hostEnd >= afterHost.Length || afterHost[hostEnd] != ':')
        {
            return null;
        }

        var host = uri.Host;
        // "localhost" binds both loopback addresses, which Kestrel cannot do on one free port.
        var readable = host == WildcardHost
            || (host.Equals("localhost", StringComparison.OrdinalIgnoreCase) && uri.Port != 0)
            || System.Net.IPAddress.TryParse(host.Trim('[', ']'), out _);
        return readable ? uri : null;
    }
}
