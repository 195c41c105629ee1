using System.Net;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;

namespace Contrail.Backend;

/// <summary>
/// The credential that opens the maker's page to other machines (<c>Backend:DashboardToken</c>),
/// held as its hash only: it never appears in a log line, a record's text or a page.
/// </summary>
public sealed class DashboardToken
{
    public const int MinLength = 16;

    private readonly byte[] _hash;

    public DashboardToken(string token)
    {
        _hash = SHA256.HashData(Encoding.UTF8.GetBytes(token));
    }

    /// <summary>Compares in constant time: both sides are hashed first, so neither length nor content shows in the timing.</summary>
    public bool Matches(string candidate) =>
        CryptographicOperations.FixedTimeEquals(_hash, SHA256.HashData(Encoding.UTF8.GetBytes(candidate)));

    public override string ToString() => "(set)";
}

/// <summary>
/// Who may see the page, its exports and its summary: this machine always; another only when
/// <c>Backend:DashboardAllowRemote</c> is true, and then only with <c>Authorization: Bearer</c> and
/// the configured token.
/// </summary>
internal static class DashboardAccess
{
    public const string Realm = "Contrail stats";

    /// <returns>True when the caller may go on; otherwise the refusal has been written.</returns>
    public static async Task<bool> CheckAsync(HttpContext context, BackendOptions options)
    {
        if (context.Connection.RemoteIpAddress is not { } remote || IPAddress.IsLoopback(remote))
        {
            return true;
        }

        var response = context.Response;
        response.ContentType = "text/plain; charset=utf-8";
        response.Headers.CacheControl = "no-store";
        if (!options.DashboardAllowRemote || options.DashboardToken is not { } token)
        {
            response.StatusCode = StatusCodes.Status403Forbidden;
            await response.WriteAsync("The overview page answers only on the server's own machine (setting Backend:DashboardAllowRemote).");
            return false;
        }

        var header = context.Request.Headers.Authorization.ToString();
        const string scheme = "Bearer ";
        if (header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase) && token.Matches(header[scheme.Length..].Trim()))
        {
            return true;
        }

        response.StatusCode = StatusCodes.Status401Unauthorized;
        response.Headers.WWWAuthenticate = $"Bearer realm=\"{Realm}\"";
        await response.WriteAsync("The overview page needs the token of the setting Backend:DashboardToken, sent as Authorization: Bearer <token>.");
        return false;
    }
}
