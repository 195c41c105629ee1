/*
 * Answers the backend's HTTP requests: two consent documents, an id check, a progress report and
 * an overview page. Handle settles path and method, then passes the HttpContext to one handler,
 * which writes the whole response itself. The id check and the progress report read their query
 * through QueryPairs, end in Refuse when it cannot be read, and otherwise give a timestamped
 * record to the shared StatsStore; the overview page is rendered from the database file instead.
 * What belongs to one request stays in its context and in locals. Status and headers must be set
 * before the first body write, because that write sends them.
 */
using System.Globalization;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Microsoft.Net.Http.Headers;

namespace Contrail.Backend;

/// <summary>
/// The request handlers, and <see cref="Handle"/> that picks one by path. A table of five fixed
/// paths needs no routing framework: matching is the same as a route's (case-insensitive, one
/// trailing slash allowed), another method on a known path is 405 with <c>Allow: GET</c>, any
/// other path 404.
/// </summary>
internal sealed class BackendEndpoints(BackendOptions options, ConsentDocument makerDocument, ConsentDocument publisherDocument, StatsStore store, ILogger log, TimeProvider clock)
{
    /// <summary>
    /// Find strips one trailing slash from the request before comparing, so a path constant that
    /// ended in a slash would never match.
    /// </summary>
    public const string MakerDocumentPath = "/gdpr_consent_games_2/gdpr_game_data_vel.json";
    public const string PublisherDocumentPath = "/public-lantern/docs/gdpr_consent.json";
    public const string VpnCheckPath = "/c/s";
    public const string ProgressPath = "/games/progress";

    /// <summary>
    /// These arrays are shared by all requests and written out directly, so their contents must not
    /// change.
    /// </summary>
    private static readonly byte[] ValidUser = "{\"isValidUser\":true}"u8.ToArray();
    private static readonly byte[] InvalidUser = "{\"isValidUser\":false}"u8.ToArray();
    private static readonly byte[] Stored = "ok"u8.ToArray();

    public const string DashboardPath = "/";

    /// <summary>Answers one request.</summary>
    public Task Handle(HttpContext context)
    {
        var route = Find(context.Request.Path.Value);
        // The path is judged before the method, so a POST to an unknown path gets 404 and not 405.
        if (route == Route.None)
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        }

        // HEAD is refused too: IsGet accepts GET alone.
        if (!HttpMethods.IsGet(context.Request.Method))
        {
            context.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            context.Response.Headers.Allow = HttpMethods.Get;
            return Task.CompletedTask;
        }

        // Dashboard is reached through the default arm, so a new Route value without an arm of its
        // own would serve the overview page.
        return route switch
        {
            Route.MakerDocument => MakerDocument(context),
            Route.PublisherDocument => PublisherDocument(context),
            Route.VpnCheck => VpnCheck(context),
            Route.Progress => Progress(context),
            _ => Dashboard(context),
        };
    }

    /// <summary>
    /// Maps a path to its route. For example "/C/S/" loses its last slash and matches VpnCheckPath
    /// without regard to case, while "/c/s//" keeps one slash and ends as None.
    /// </summary>
    private static Route Find(string? path)
    {
        // Handling the empty path here also keeps span[^1] below from indexing an empty span.
        if (string.IsNullOrEmpty(path) || path == DashboardPath)
        {
            return Route.Dashboard;
        }

        var span = path.AsSpan();
        if (span[^1] == '/')
        {
            span = span[..^1];
        }

        if (span.Equals(MakerDocumentPath, StringComparison.OrdinalIgnoreCase))
        {
            return Route.MakerDocument;
        }

        if (span.Equals(PublisherDocumentPath, StringComparison.OrdinalIgnoreCase))
        {
            return Route.PublisherDocument;
        }

        if (span.Equals(VpnCheckPath, StringComparison.OrdinalIgnoreCase))
        {
            return Route.VpnCheck;
        }

        return span.Equals(ProgressPath, StringComparison.OrdinalIgnoreCase) ? Route.Progress : Route.None;
    }

    public Task MakerDocument(HttpContext context) => ServeDocument(context, makerDocument);

    public Task PublisherDocument(HttpContext context) => ServeDocument(context, publisherDocument);

    public async Task VpnCheck(HttpContext context)
    {
        var pairs = new List<KeyValuePair<string, string>>();
        // TryRead returns null on success and fills the list; anything else is the reason, which
        // Refuse sends back as the body of a 400.
        if (QueryPairs.TryRead(context.Request.QueryString.Value, pairs) is { } refused)
        {
            await Refuse(context, refused);
            return;
        }

        var package = QueryPairs.First(pairs, "package");
        var gaid = QueryPairs.First(pairs, "gaid");
        // Null records that the header was absent; several values are joined with commas into one
        // string.
        var vd = context.Request.Headers["vd"] is { Count: > 0 } header ? header.ToString() : null;
        // An empty id is what a game without consent sends: it never vouches for anybody.
        var valid = gaid.Length > 0 && options.VpnAllowedIds.Contains(gaid);
        // Both outcomes are recorded, not only the accepted ids.
        store.Record(new VpnCheck(clock.GetUtcNow(), package, gaid, vd, valid));

        NoStore(context);
        context.Response.ContentType = "application/json";
        var body = valid ? ValidUser : InvalidUser;
        // The length counts bytes and must equal what is written: the server treats a mismatch as
        // an error.
        context.Response.ContentLength = body.Length;
        await context.Response.Body.WriteAsync(body);
    }

    public async Task Progress(HttpContext context)
    {
        var pairs = new List<KeyValuePair<string, string>>();
        if (QueryPairs.TryRead(context.Request.QueryString.Value, pairs) is { } refused)
        {
            await Refuse(context, refused);
            return;
        }

        string? gameId = null, gaid = null;
        long? score = null;
        var others = new List<KeyValuePair<string, string>>(pairs.Count);
        // The first game_id and the first gaid are taken out; repeats go to others. With
        // game_id=a&game_id=b&score=x&score=12, gameId is "a", score is 12, and others holds
        // game_id=b, score=x and score=12.
        foreach (var pair in pairs)
        {
            if (gameId is null && pair.Key == "game_id")
            {
                gameId = pair.Value;
                continue;
            }

            if (gaid is null && pair.Key == "gaid")
            {
                gaid = pair.Value;
                continue;
            }

            // Only digits with an optional leading sign parse, so "1.5", " 7" or a number too
            // large for long leaves score null and a later score pair can still supply it.
            if (score is null && pair.Key == "score" && long.TryParse(pair.Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var parsed))
            {
                score = parsed;
            }

            others.Add(pair);
        }

        // A missing id becomes an empty string, while a missing or unreadable score stays null and
        // so differs from a score of 0.
        var report = new ProgressReport(clock.GetUtcNow(), gameId ?? "", gaid ?? "", score, others);
        NoStore(context);
        // "ok" goes out only after StoreAsync has returned true; on false the client gets 503 and
        // is asked to wait five seconds before retrying.
        if (!await store.StoreAsync(report, context.RequestAborted))
        {
            context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            context.Response.Headers.RetryAfter = "5";
            await context.Response.WriteAsync("the report could not be stored");
            return;
        }

        context.Response.ContentType = "text/plain; charset=utf-8";
        context.Response.ContentLength = Stored.Length;
        await context.Response.Body.WriteAsync(Stored);
    }

    public async Task Dashboard(HttpContext context)
    {
        // Refused before the store is awaited or the file read, so a remote caller causes no
        // database work.
        if (!options.DashboardAllowRemote && context.Connection.RemoteIpAddress is { } remote && !IPAddress.IsLoopback(remote))
        {
            context.Response.StatusCode = StatusCodes.Status403Forbidden;
            context.Response.ContentType = "text/plain; charset=utf-8";
            await context.Response.WriteAsync("The overview page answers only on the server's own machine (setting Backend:DashboardAllowRemote).");
            return;
        }

        // Right after the start the writer may still be making the file and its tables.
        await store.FirstOpen;

        // The page reads the file on a worker thread: SQLite calls block.
        var (html, ok) = await Task.Run(() => DashboardPage.Render(options.DatabasePath, options.BusyTimeoutMilliseconds));
        // Render supplies a page on failure as well, and it is sent with 503 so that the status
        // tells the two apart.
        context.Response.StatusCode = ok ? StatusCodes.Status200OK : StatusCodes.Status503ServiceUnavailable;
        context.Response.ContentType = "text/html; charset=utf-8";
        context.Response.Headers.ContentSecurityPolicy = DashboardPage.ContentSecurityPolicy;
        context.Response.Headers.XContentTypeOptions = "nosniff";
        NoStore(context);
        await context.Response.WriteAsync(html, Encoding.UTF8);
    }

    private static async Task ServeDocument(HttpContext context, ConsentDocument document)
    {
        var response = context.Response;
        response.ContentType = "application/json; charset=utf-8";
        // Set for the plain body too, so that a cache keeps the variants apart and does not give
        // gzip to a client that cannot read it.
        response.Headers.Vary = "Accept-Encoding";
        var body = document.Json;
        if (AcceptsGzip(context.Request))
        {
            response.Headers.ContentEncoding = "gzip";
            body = document.Gzip;
        }

        response.ContentLength = body.Length;
        await response.Body.WriteAsync(body);
    }

    /// <summary>True when Accept-Encoding names gzip (or *) with a quality above zero.</summary>
    internal static bool AcceptsGzip(HttpRequest request)
    {
        var header = request.Headers.AcceptEncoding;
        if (header.Count == 0 || !StringWithQualityHeaderValue.TryParseList(header, out var codings))
        {
            return false;
        }

        foreach (var coding in codings)
        {
            // A coding without a quality counts as 1. "br, gzip;q=0.5" passes over br and accepts
            // gzip at 0.5; "gzip;q=0" alone falls through to false.
            if ((coding.Value.Equals("gzip", StringComparison.OrdinalIgnoreCase) || coding.Value.Equals("*", StringComparison.Ordinal))
                && (coding.Quality ?? 1) > 0)
            {
                return true;
            }
        }

        return false;
    }

    private async Task Refuse(HttpContext context, string reason)
    {
        log.LogWarning("Refused {Path} from {Remote}: {Reason}.", context.Request.Path.Value, context.Connection.RemoteIpAddress, reason);
        context.Response.StatusCode = StatusCodes.Status400BadRequest;
        context.Response.ContentType = "text/plain; charset=utf-8";
        NoStore(context);
        await context.Response.WriteAsync(reason);
    }

    private static void NoStore(HttpContext context) => context.Response.Headers.CacheControl = "no-store";

    private enum Route
    {
        None,
        MakerDocument,
        PublisherDocument,
        VpnCheck,
        Progress,
        Dashboard,
    }
}
