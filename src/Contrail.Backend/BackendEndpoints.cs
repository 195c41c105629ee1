/*
 * Maps every path to a handler, and lets each handler turn its request into a store call, a page
 * or a prepared document. Report handlers read and check the input, pass it to the store and then
 * answer. The page and the exports share another path: DashboardQueryOf checks access and range,
 * the store's first opening is awaited, and the renderer does the work. A helper that returns
 * null, or a reader that returns a reason, means the handler must stop. Status and headers have to
 * be set before the first body write, since they leave with it.
 */
using System.Globalization;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Net.Http.Headers;

namespace Contrail.Backend;

/// <summary>
/// The routes: the two consent documents, the VPN check, the progress reports and analytics
/// batches with their overview page, and the health endpoints. Paths match whatever their case, with one trailing slash.
/// </summary>
internal static class BackendEndpoints
{
    public const string MakerDocumentPath = "/gdpr_consent_games_2/gdpr_game_data_vel.json";
    public const string PublisherDocumentPath = "/public-lantern/docs/gdpr_consent.json";
    public const string VpnCheckPath = "/c/s";
    public const string ProgressPath = "/games/progress";
    public const string AnalyticsPath = "/analytics/batch";
    public const string DashboardPath = "/";
    public const string ExportPath = "/export/{table}.csv";
    public const string SummaryPath = "/summary.json";
    /// <summary>
    /// Must be the name under which BackendHost registers its token bucket policy. Progress reports
    /// and batches both use it, so one client address spends from the same bucket for both.
    /// </summary>
    public const string ReportPolicy = "reports";

    /// <summary>
    /// These arrays are shared by all requests and must not be written to.
    /// </summary>
    private static readonly byte[] ValidUser = "{\"isValidUser\":true}"u8.ToArray();
    private static readonly byte[] InvalidUser = "{\"isValidUser\":false}"u8.ToArray();
    private static readonly byte[] Stored = "ok"u8.ToArray();

    /// <summary>
    /// The options and documents are captured from the arguments. The store, clock, renderer and
    /// loggers are resolved from the services when a request comes in, so they must be registered
    /// before the application is built.
    /// </summary>
    public static IEndpointRouteBuilder MapBackend(this IEndpointRouteBuilder routes, BackendOptions options, ConsentDocuments documents)
    {
        routes.MapGet("/healthz", () => Results.Text("alive"));
        routes.MapGet("/readyz", ReadyAsync);
        // Browsers ask for it beside the page: an empty answer, so they do not log a missing file.
        routes.MapGet("/favicon.ico", (HttpContext context) =>
        {
            context.Response.Headers.CacheControl = "max-age=86400";
            return Results.NoContent();
        });

        var api = routes.MapGroup("");
        api.MapGet(MakerDocumentPath, (HttpContext context) => ServeDocument(context, documents.Maker));
        api.MapGet(PublisherDocumentPath, (HttpContext context) => ServeDocument(context, documents.Publisher));
        api.MapGet(VpnCheckPath, (HttpContext context, StatsStore store, TimeProvider clock, ILoggerFactory loggers) => VpnCheckAsync(context, options, store, clock, loggers));
        var progress = api.MapGet(ProgressPath, (HttpContext context, StatsStore store, TimeProvider clock, ILoggerFactory loggers) => ProgressAsync(context, store, clock, loggers));
        // A rate of zero switches limiting off. The policy must then stay off the route, because a
        // token bucket cannot be built with zero tokens per period.
        if (options.ReportsPerClientPerSecond > 0)
        {
            progress.RequireRateLimiting(ReportPolicy);
        }

        var analytics = api.MapPost(AnalyticsPath, (HttpContext context, StatsStore store, TimeProvider clock, ILoggerFactory loggers) => AnalyticsBatchAsync(context, store, clock, loggers));
        if (options.ReportsPerClientPerSecond > 0)
        {
            analytics.RequireRateLimiting(ReportPolicy);
        }

        api.MapGet(DashboardPath, (HttpContext context, StatsStore store, DashboardRenderer renderer, TimeProvider clock, IHostApplicationLifetime lifetime) => DashboardAsync(context, options, store, renderer, clock, lifetime));
        api.MapGet(ExportPath, (HttpContext context, string table, StatsStore store, DashboardRenderer renderer, TimeProvider clock) => ExportAsync(context, table, options, store, renderer, clock));
        api.MapGet(SummaryPath, (HttpContext context, StatsStore store, DashboardRenderer renderer, TimeProvider clock) => SummaryAsync(context, options, store, renderer, clock));
        return routes;
    }

    /// <summary>
    /// Unlike /healthz, which answers without touching the store, this runs a real query: a file
    /// that does not open or lacks its schema_version table gives 503. When the store already
    /// reports itself unavailable the query is skipped. A cancelled request is not among the caught
    /// exceptions, so it is not mistaken for a broken database.
    /// </summary>
    private static async Task ReadyAsync(HttpContext context, StatsStore store)
    {
        var ready = store.Available;
        if (ready)
        {
            try
            {
                await using var connection = await store.OpenReaderAsync(context.RequestAborted);
                await using var command = connection.CreateCommand();
                command.CommandText = "SELECT COUNT(*) FROM schema_version";
                await command.ExecuteScalarAsync(context.RequestAborted);
            }
            catch (Exception e) when (e is System.Data.Common.DbException or IOException or InvalidOperationException or TimeoutException)
            {
                ready = false;
            }
        }

        NoStore(context);
        context.Response.StatusCode = ready ? StatusCodes.Status200OK : StatusCodes.Status503ServiceUnavailable;
        await context.Response.WriteAsync(ready ? "ready" : "the stats database is not answering");
    }

    private static async Task VpnCheckAsync(HttpContext context, BackendOptions options, StatsStore store, TimeProvider clock, ILoggerFactory loggers)
    {
        var pairs = new List<KeyValuePair<string, string>>();
        // TryRead returns the reason for a refusal, so null is the success case and leaves the
        // decoded pairs in the list.
        if (QueryPairs.TryRead(context.Request.QueryString.Value, pairs) is { } refused)
        {
            await Refuse(context, refused, loggers);
            return;
        }

        var package = QueryPairs.First(pairs, "package");
        var gaid = QueryPairs.First(pairs, "gaid");
        // Null when the header is absent, which keeps that apart from a header sent empty. Several
        // headers of this name are joined with commas.
        var vd = context.Request.Headers["vd"] is { Count: > 0 } header ? header.ToString() : null;
        // An empty id is what a game without consent sends: it never vouches for anybody.
        var valid = gaid.Length > 0 && options.VpnAllowedIds.Contains(gaid);
        // Recorded whatever the verdict, and before the answer. The verdict comes from the allowed
        // ids alone, and the client is not told whether the record was kept.
        await store.RecordAsync(new VpnCheck(clock.GetUtcNow(), package, gaid, vd, valid), context.RequestAborted);

        NoStore(context);
        context.Response.ContentType = "application/json";
        var body = valid ? ValidUser : InvalidUser;
        // Has to match the bytes written, 20 for true and 21 for false, or the server fails the
        // response.
        context.Response.ContentLength = body.Length;
        await context.Response.Body.WriteAsync(body);
    }

    private static async Task ProgressAsync(HttpContext context, StatsStore store, TimeProvider clock, ILoggerFactory loggers)
    {
        var pairs = new List<KeyValuePair<string, string>>();
        if (QueryPairs.TryRead(context.Request.QueryString.Value, pairs) is { } refused)
        {
            await Refuse(context, refused, loggers);
            return;
        }

        string? gameId = null, gaid = null;
        long? score = null;
        var others = new List<KeyValuePair<string, string>>(pairs.Count);
        // The first game_id and the first gaid are taken out of the list; later ones stay in it. A
        // score stays in the list even when it is parsed. So game_id=a&game_id=b&score=x&score=7
        // gives game a and score 7, with game_id=b, score=x and score=7 among the others.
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

            // Only digits with an optional leading sign count: "-5" parses, while " 5", "1.5" and
            // numbers beyond a long do not. Such a text leaves the score open for a later pair and
            // survives among the others.
            if (score is null && pair.Key == "score" && long.TryParse(pair.Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var parsed))
            {
                score = parsed;
            }

            others.Add(pair);
        }

        // A missing id is stored as an empty string; the report is not refused for it.
        var report = new ProgressReport(clock.GetUtcNow(), gameId ?? "", gaid ?? "", score, others);
        NoStore(context);
        // "ok" is sent only after the store has accepted the report. Otherwise the client is asked
        // to come back after five seconds.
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

    /// <summary>
    /// A batch of analytics events from the game: 200 with {"stored":N} (the events new to the
    /// store) once committed, 400 for a bad batch, 413 for one too large, 415 for another type or
    /// encoding, 503 while the store cannot take it.
    /// </summary>
    private static async Task AnalyticsBatchAsync(HttpContext context, StatsStore store, TimeProvider clock, ILoggerFactory loggers)
    {
        NoStore(context);
        var request = context.Request;
        // Only the media type itself is compared, so a charset parameter after it is accepted. A
        // missing Content-Type fails to parse and is refused too.
        if (!MediaTypeHeaderValue.TryParse(request.ContentType, out var type) || !type.MediaType.Equals("application/json", StringComparison.OrdinalIgnoreCase))
        {
            await Answer(context, StatusCodes.Status415UnsupportedMediaType, "a batch is application/json");
            return;
        }

        var encoding = request.Headers.ContentEncoding.ToString().Trim();
        var gzip = encoding.Equals("gzip", StringComparison.OrdinalIgnoreCase);
        // No encoding and "identity" both mean plain bytes. A list such as "gzip, identity" equals
        // neither name and is refused.
        if (!gzip && encoding.Length > 0 && !encoding.Equals("identity", StringComparison.OrdinalIgnoreCase))
        {
            await Answer(context, StatusCodes.Status415UnsupportedMediaType, "a batch is sent with gzip or no content encoding");
            return;
        }

        // Every other path reads no body; this one lifts the server's limit for itself alone, with
        // room to read what is left of a body a little too large, so its client hears the 413.
        if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
        {
            // 4 MiB. It has to be set before the first read of the body, since the feature turns
            // read-only once reading has begun.
            limit.MaxRequestBodySize = 4L * AnalyticsIngest.MaxBodyBytes;
        }

        // A quick refusal by the declared length. A chunked body declares none, the comparison
        // with null is false, and the loop below does the counting.
        if (request.ContentLength > AnalyticsIngest.MaxBodyBytes)
        {
            await Answer(context, StatusCodes.Status413PayloadTooLarge, $"the body is larger than {AnalyticsIngest.MaxBodyBytes} bytes");
            return;
        }

        byte[] raw;
        try
        {
            using var body = new MemoryStream();
            var buffer = new byte[16 * 1024];
            int read;
            while ((read = await request.Body.ReadAsync(buffer, context.RequestAborted)) > 0)
            {
                // Tested before the chunk is kept, so the buffered body never exceeds the cap; a
                // body of exactly the cap passes.
                if (body.Length + read > AnalyticsIngest.MaxBodyBytes)
                {
                    await Answer(context, StatusCodes.Status413PayloadTooLarge, $"the body is larger than {AnalyticsIngest.MaxBodyBytes} bytes");
                    return;
                }

                body.Write(buffer, 0, read);
            }

            raw = body.ToArray();
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            // Reached when the server's own limit stops the read first, for instance where the
            // limit above was read-only and kept its lower value. The client gets the same answer
            // either way. Other read failures are not caught here.
            await Answer(context, StatusCodes.Status413PayloadTooLarge, $"the body is larger than {AnalyticsIngest.MaxBodyBytes} bytes");
            return;
        }

        var json = raw;
        if (gzip)
        {
            // The unpacked bytes have the same cap as the packed ones, so a 20 KB body that
            // unpacks to 2 MiB ends as a 413 too.
            var (inflated, inflateOutcome, inflateReason) = AnalyticsIngest.Inflate(raw);
            if (inflated is null)
            {
                await RefuseBatch(context, inflateOutcome, inflateReason!, loggers);
                return;
            }

            json = inflated;
        }

        var (batch, outcome, reason) = AnalyticsIngest.Parse(json);
        if (batch is null)
        {
            await RefuseBatch(context, outcome, reason!, loggers);
            return;
        }

        // An empty batch is answered with 0 without asking the store, so it succeeds even while
        // the store is down. Null and 0 differ: null means the batch was not stored and should be
        // sent again, while 0 means it held nothing new.
        var stored = batch.Events.Count == 0 ? 0 : await store.StoreAsync(batch, clock.GetUtcNow(), context.RequestAborted);
        if (stored is null)
        {
            context.Response.Headers.RetryAfter = "5";
            await Answer(context, StatusCodes.Status503ServiceUnavailable, "the batch could not be stored");
            return;
        }

        context.Response.ContentType = "application/json";
        await context.Response.WriteAsync("{\"stored\":" + stored.Value.ToString(CultureInfo.InvariantCulture) + "}");
    }

    /// <summary>
    /// Decides whether the game splits the batch or drops it, so the outcome must not be blurred:
    /// TooLarge becomes 413 without a log entry, and anything else goes through Refuse as a logged
    /// 400.
    /// </summary>
    private static Task RefuseBatch(HttpContext context, AnalyticsIngest.Outcome outcome, string reason, ILoggerFactory loggers) =>
        outcome == AnalyticsIngest.Outcome.TooLarge
            ? Answer(context, StatusCodes.Status413PayloadTooLarge, reason)
            : Refuse(context, reason, loggers);

    /// <summary>
    /// Writes no log entry and sets no caching header, unlike Refuse; a caller that needs either
    /// does it itself, before this call.
    /// </summary>
    private static async Task Answer(HttpContext context, int status, string text)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/plain; charset=utf-8";
        await context.Response.WriteAsync(text);
    }

    private static async Task DashboardAsync(HttpContext context, BackendOptions options, StatsStore store, DashboardRenderer renderer, TimeProvider clock, IHostApplicationLifetime lifetime)
    {
        // Null means the refusal has already been written, so nothing more may be sent.
        if (await DashboardQueryOf(context, options, clock) is not { } query)
        {
            return;
        }

        // Right after the start the writer may still be making the file and its tables.
        await store.FirstOpen;

        // The render is tied to the application's stop and not to this request. A client that
        // leaves ends only its own wait. When ok is false the returned html is still sent, with a
        // 503.
        var (html, ok) = await renderer.RenderAsync(query, lifetime.ApplicationStopping).WaitAsync(context.RequestAborted);
        context.Response.StatusCode = ok ? StatusCodes.Status200OK : StatusCodes.Status503ServiceUnavailable;
        context.Response.ContentType = "text/html; charset=utf-8";
        context.Response.Headers.ContentSecurityPolicy = DashboardPage.ContentSecurityPolicy;
        context.Response.Headers.XContentTypeOptions = "nosniff";
        NoStore(context);
        await context.Response.WriteAsync(html, Encoding.UTF8);
    }

    private static async Task ExportAsync(HttpContext context, string table, BackendOptions options, StatsStore store, DashboardRenderer renderer, TimeProvider clock)
    {
        if (await DashboardQueryOf(context, options, clock) is not { } query)
        {
            return;
        }

        // Comes after the access check, so the list of table names in the 404 goes only to callers
        // who may see the page.
        if (DashboardTable.Named(table) is not { } chosen)
        {
            await Answer(context, StatusCodes.Status404NotFound, $"no table of that name: expected one of {string.Join(", ", DashboardTable.All.Select(t => t.Name))}");
            return;
        }

        await store.FirstOpen;
        // The file name is built from the chosen table's own name, not from the text in the path,
        // so the request cannot put characters into the header.
        await ExportAnswerAsync(context, renderer, "text/csv; charset=utf-8; header=present", $"contrail-{chosen.Name}.csv",
            body => DashboardExport.WriteCsvAsync(body, store, chosen, query, context.RequestAborted));
    }

    private static async Task SummaryAsync(HttpContext context, BackendOptions options, StatsStore store, DashboardRenderer renderer, TimeProvider clock)
    {
        if (await DashboardQueryOf(context, options, clock) is not { } query)
        {
            return;
        }

        await store.FirstOpen;
        // Without a file name no Content-Disposition is sent, so a browser is not told to save the
        // summary as a download.
        await ExportAnswerAsync(context, renderer, "application/json; charset=utf-8", null,
            body => DashboardExport.WriteSummaryAsync(body, store, query, context.RequestAborted));
    }

    /// <summary>
    /// Streams the export (a whole range of reports may not fit in memory); a store that cannot be
    /// read before anything is sent is a 503, and one that fails midway cuts the connection, so a
    /// cut-off file never looks complete.
    /// </summary>
    private static async Task ExportAnswerAsync(HttpContext context, DashboardRenderer renderer, string contentType, string? fileName, Func<Stream, Task> write)
    {
        NoStore(context);
        context.Response.ContentType = contentType;
        context.Response.Headers.XContentTypeOptions = "nosniff";
        if (fileName is not null)
        {
            context.Response.Headers.ContentDisposition = $"attachment; filename=\"{fileName}\"";
        }

        try
        {
            await renderer.RunAsync(() => write(context.Response.Body), context.RequestAborted);
        }
        catch (Exception e) when (e is System.Data.Common.DbException or IOException or UnauthorizedAccessException or InvalidOperationException or TimeoutException)
        {
            if (context.Response.HasStarted)
            {
                // The 200 and its headers have already left, so the status can no longer change; a
                // broken connection is the only sign of failure the client can still get.
                context.Abort();
                return;
            }

            // Cleared so that a browser does not save the error text as the CSV file. Answer
            // replaces the content type itself.
            context.Response.Headers.ContentDisposition = default;
            await Answer(context, StatusCodes.Status503ServiceUnavailable, "The stats database cannot be read: " + e.Message);
        }
    }

    /// <summary>The caller's right to see the page and the range asked for; null once a refusal is written.</summary>
    private static async Task<DashboardQuery?> DashboardQueryOf(HttpContext context, BackendOptions options, TimeProvider clock)
    {
        if (!await DashboardAccess.CheckAsync(context, options))
        {
            return null;
        }

        // The range is read only once access is granted. As with the other readers, a non-null
        // result is the reason for refusal, and the clock supplies the present moment for the
        // range.
        if (DashboardQuery.TryParse(context.Request.QueryString.Value, clock.GetUtcNow(), out var query) is { } refused)
        {
            NoStore(context);
            await Answer(context, StatusCodes.Status400BadRequest, refused);
            return null;
        }

        return query;
    }

    private static async Task ServeDocument(HttpContext context, ConsentDocument document)
    {
        var response = context.Response;
        response.ContentType = "application/json; charset=utf-8";
        // Set on the plain answer as well as the gzip one. Without it a shared cache could hand
        // the compressed copy to a client that did not ask for gzip.
        response.Headers.Vary = "Accept-Encoding";
        var body = document.Json;
        if (AcceptsGzip(context.Request))
        {
            response.Headers.ContentEncoding = "gzip";
            body = document.Gzip;
        }

        // Taken after the choice above, so it is the length of the form really sent.
        response.ContentLength = body.Length;
        await response.Body.WriteAsync(body);
    }

    /// <summary>True when Accept-Encoding names gzip (or *) with a quality above zero.</summary>
    internal static bool AcceptsGzip(HttpRequest request)
    {
        var header = request.Headers.AcceptEncoding;
        // A missing or malformed header falls back to the plain document instead of an error.
        if (header.Count == 0 || !StringWithQualityHeaderValue.TryParseList(header, out var codings))
        {
            return false;
        }

        foreach (var coding in codings)
        {
            // A coding without a quality counts as 1. So "br, gzip;q=0.5" gives true, while
            // "gzip;q=0" alone gives false.
            if ((coding.Value.Equals("gzip", StringComparison.OrdinalIgnoreCase) || coding.Value.Equals("*", StringComparison.Ordinal))
                && (coding.Quality ?? 1) > 0)
            {
                return true;
            }
        }

        return false;
    }

    private static async Task Refuse(HttpContext context, string reason, ILoggerFactory loggers)
    {
        // Logs the path without its query string, which keeps the ids sent there out of this
        // entry. The reason goes to both the log and the client.
        loggers.CreateLogger("Contrail.Backend.Requests").LogWarning("Refused {Path} from {Remote}: {Reason}.", context.Request.Path.Value, context.Connection.RemoteIpAddress, reason);
        context.Response.StatusCode = StatusCodes.Status400BadRequest;
        context.Response.ContentType = "text/plain; charset=utf-8";
        NoStore(context);
        await context.Response.WriteAsync(reason);
    }

    /// <summary>
    /// Matters most for the reports sent by GET: a cached "ok" would answer a repeated report
    /// without it ever reaching the store. Must run before the body starts.
    /// </summary>
    private static void NoStore(HttpContext context) => context.Response.Headers.CacheControl = "no-store";
}
