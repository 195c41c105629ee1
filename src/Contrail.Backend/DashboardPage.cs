/*
 * Builds the stats page as one HTML string. RenderAsync writes the head and range controls, starts
 * its queries together, waits until they have all ended, and only then appends the sections, so
 * the order in which queries finish does not matter. Rows arrive as arrays of text: ByDay with
 * Column, Series or Histogram turn them into numbers lined up with a list of labels for Chart,
 * while Table prints rows as text. The query tasks share a semaphore and a linked cancellation
 * source; the StringBuilder and the timings are touched by the rendering flow alone.
 */
using System.Data.Common;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Contrail.Backend;

/// <summary>
/// The maker's overview page for one range and game: charts drawn here as inline SVG, tables, a
/// CSV link for each, paging of the latest reports. Everything shown comes from players' devices,
/// so every value goes through the HTML encoder, and the page forbids scripts outright as a second
/// fence: it needs none.
/// </summary>
internal static class DashboardPage
{
    /// <summary>
    /// Counted in characters before HTML encoding; Shorten applies it to table cells, pairs and
    /// legend names.
    /// </summary>
    internal const int MaxShownValueLength = 300;
    internal const int HistogramBins = 10;

    /// <summary>A page's queries running at once, each on its own reader's connection.</summary>
    internal const int ParallelQueries = 4;

    /// <summary>
    /// Inline styles must stay allowed, or the style block in the head and the legend's colours
    /// would be dropped. The range form needs form-action 'self'. Scripts fall under default-src
    /// 'none'.
    /// </summary>
    public const string ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; img-src 'self'; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";

    /// <summary>
    /// Picked by a series' position, modulo the length, so a ninth series gets the first colour
    /// again.
    /// </summary>
    private static readonly string[] Palette = ["#3b7dd8", "#e8833a", "#4caf50", "#c2185b", "#7e57c2", "#00897b", "#8d6e63", "#757575"];

    /// <summary>
    /// In viewBox units, not pixels: the style sheet stretches the SVG to the width of its grid
    /// cell.
    /// </summary>
    private const double ChartWidth = 480;
    private const double ChartHeight = 120;

    /// <returns>The page, and whether the database could be read.</returns>
    /// <param name="timings">Filled with each query's time, for the log.</param>
    public static async Task<(string Html, bool Ok)> RenderAsync(StatsStore store, DashboardQuery query, CancellationToken cancellationToken, List<(string Part, double Milliseconds)>? timings = null)
    {
        // Every query starts at once, each on a reader's connection of its own (at most
        // ParallelQueries at a time), so the page takes about as long as its slowest query.
        using var failed = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        // Disposed on leaving the method, as is the cancellation source. That is sound only
        // because Task.WhenAll below waits for every task to end, failed ones included.
        using var slots = new SemaphoreSlim(ParallelQueries, ParallelQueries);
        var queries = new List<Task>();
        // Runs on the rendering flow up to Task.Run, so the queries list is never added to by two
        // threads at once.
        Task<(T Rows, double Milliseconds)> Start<T>(Func<DbConnection, CancellationToken, Task<T>> work)
        {
            var task = Task.Run(async () =>
            {
                // Stays outside the try: a wait that is cancelled has taken no slot, and the
                // finally block must not release one.
                await slots.WaitAsync(failed.Token).ConfigureAwait(false);
                try
                {
                    await using var connection = await store.OpenReaderAsync(failed.Token).ConfigureAwait(false);
                    // The clock starts once the connection is open, so the logged time leaves out
                    // waiting for a slot and connecting.
                    var started = System.Diagnostics.Stopwatch.GetTimestamp();
                    var rows = await work(connection, failed.Token).ConfigureAwait(false);
                    return (rows, System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                }
                catch
                {
                    // The first failure stops the rest, both those still waiting for a slot and
                    // those passing the token to their work, as the page cannot be completed
                    // without them.
                    await failed.CancelAsync().ConfigureAwait(false);
                    throw;
                }
                finally
                {
                    slots.Release();
                }
            }, CancellationToken.None);
            queries.Add(task);
            return task;
        }

        Task<(List<string?[]> Rows, double Milliseconds)> List(DashboardTable table) => Start((connection, token) => table.ListAsync(connection, query, token, store.OpenReaderAsync));

        // Called only after all the tasks have succeeded, so it returns at once; it unpacks the
        // rows and notes the time. The timings therefore come in page order, not in order of
        // completion, and the list needs no lock.
        async Task<List<string?[]>> Timed(string part, Task<(List<string?[]> Rows, double Milliseconds)> running)
        {
            var (rows, milliseconds) = await running.ConfigureAwait(false);
            timings?.Add((part, milliseconds));
            return rows;
        }

        var html = new StringBuilder(64 * 1024);
        html.Append("<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\"><title>Contrail stats</title>")
            .Append("<style>body{font-family:sans-serif;margin:1.5em;max-width:80em}table{border-collapse:collapse;margin-bottom:1em}")
            .Append("td,th{border:1px solid #ccc;padding:.2em .5em;text-align:left;vertical-align:top}td.n{text-align:right}")
            .Append("td.pairs{max-width:40em;word-break:break-all}figure{margin:0 0 1em}figcaption{font-size:.9em;color:#333}")
            .Append("svg{width:100%;height:auto;background:#fafafa;border:1px solid #eee}")
            .Append(".charts{display:grid;grid-template-columns:repeat(auto-fill,minmax(24em,1fr));gap:0 1.5em}")
            .Append("nav a,nav strong{margin-right:.8em}.legend span{margin-right:1em}.csv{font-size:.85em}</style></head><body><h1>Contrail stats</h1>");
        // Written before any query starts, so a page that reports a database failure still lets
        // the reader choose another range.
        AppendRangeControls(html, query);
        try
        {
            // The slowest first.
            var playersQuery = List(DashboardTable.Players);
            var eventsQuery = List(DashboardTable.Events);
            var adsQuery = List(DashboardTable.Ads);
            var scoresQuery = List(DashboardTable.Scores);
            var bestQuery = Start((connection, token) => DashboardTable.TopPlayersAsync(connection, query, token));
            var vpnQuery = List(DashboardTable.Vpn);
            var vpnPlayersQuery = List(DashboardTable.VpnPlayers);
            var latestQuery = List(DashboardTable.Reports);
            try
            {
                // Waits for all tasks even after one fails. When the caller cancels and no task
                // has faulted, the filter below does not match, and the cancellation passes
                // through the outer catch to the caller, with no error page made.
                await Task.WhenAll(queries).ConfigureAwait(false);
            }
            catch (Exception) when (queries.FirstOrDefault(q => q.IsFaulted) is { Exception.InnerException: { } failure })
            {
                // The failure itself, not the cancellations it caused in the others.
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failure);
            }

            var days = query.Days;

            var players = await Timed("players", playersQuery).ConfigureAwait(false);
            var perDay = ByDay(players, days);
            // Columns of a players row: 0 day, 1 players, 2 reports without an advertising id, 3
            // games, 4 coins, 5 logins, 6 reports. The JSON summary reads the same positions, so a
            // change of order must be made in both.
            long Total(int column) => players.Sum(r => Number(r[column]));
            var reports = Total(6);
            html.Append("<p id=\"totals\">")
                .Append(Count(reports)).Append(" reports, ")
                .Append(Count(Total(3))).Append(" games, ")
                .Append(Count(Total(4))).Append(" coins picked up, ")
                .Append(Count(Total(5))).Append(" social logins, ")
                .Append(Count(Total(2))).Append(" reports without an advertising id in this range.</p>");

            html.Append("<h2>Players and games</h2><div class=\"charts\">");
            Chart(html, "players", "Players per day (distinct advertising ids)", days, [("Players", Column(perDay, days, 1))]);
            Chart(html, "anonymous", "Reports without an advertising id per day", days, [("Reports", Column(perDay, days, 2))]);
            Chart(html, "games", "Games per day (game-over reports)", days, [("Games", Column(perDay, days, 3))]);
            Chart(html, "coins", "Coins picked up per day", days, [("Coins", Column(perDay, days, 4))]);
            Chart(html, "logins", "Social logins per day", days, [("Logins", Column(perDay, days, 5))]);
            html.Append("</div>");
            Table(html, DashboardTable.Players, query, players, null);

            html.Append("<h2>Scores</h2><div class=\"charts\">");
            var scores = await Timed("scores", scoresQuery).ConfigureAwait(false);
            var (binLabels, binCounts) = Histogram(scores);
            Chart(html, "histogram", "Scores at game over", binLabels, [("Games", binCounts)]);
            html.Append("</div>");
            // The histogram stands in for the table here, so only the CSV link is written; the
            // daily VPN checks are handled likewise.
            Csv(html, DashboardTable.Scores, query);
            var best = await Timed("best", bestQuery).ConfigureAwait(false);
            Table(html, DashboardTable.BestScores, query, best, null);

            html.Append("<h2>Analytics events</h2>");
            var events = await Timed("events", eventsQuery).ConfigureAwait(false);
            html.Append("<div class=\"charts\">");
            // The numbers are the name column and the value column of the rows; the ads charts
            // below group by column 1 in the same way.
            Chart(html, "events", "Analytics events per day by name", days, Series(events, days, 1, 2));
            html.Append("</div>");
            Table(html, DashboardTable.Events, query, events, null);

            html.Append("<h2>Ads</h2><div class=\"charts\">");
            var ads = await Timed("ads", adsQuery).ConfigureAwait(false);
            Chart(html, "impressions", "Ad impressions per day by format", days, Series(ads, days, 1, 3));
            Chart(html, "revenue", "Ad revenue per day by format (USD)", days, Series(ads, days, 1, 4));
            html.Append("</div>");
            Table(html, DashboardTable.Ads, query, ads, null);

            html.Append("<h2>VPN checks</h2>");
            var vpn = await Timed("vpn", vpnQuery).ConfigureAwait(false);
            var vpnByDay = ByDay(vpn, days);
            html.Append("<div class=\"charts\">");
            Chart(html, "vpn", "VPN checks per day", days, [("Allowed", Column(vpnByDay, days, 1)), ("Refused", Column(vpnByDay, days, 2))]);
            html.Append("</div>");
            Csv(html, DashboardTable.Vpn, query);
            var vpnPlayers = await Timed("vpn_players", vpnPlayersQuery).ConfigureAwait(false);
            Table(html, DashboardTable.VpnPlayers, query, vpnPlayers, null);

            html.Append("<h2 id=\"latest\">Latest reports</h2>");
            var latest = await Timed("reports", latestQuery).ConfigureAwait(false);
            // Rounds up, so a part-filled last page counts: with 50 rows a page, 101 reports give
            // (101 + 49) / 50 = 3. No reports give 0, raised to 1 so that the text reads "Page 1
            // of 1".
            var pages = Math.Max(1, (reports + DashboardTable.LatestRows - 1) / DashboardTable.LatestRows);
            html.Append("<p class=\"paging\">Page ").Append(query.Page).Append(" of ").Append(Count(pages)).Append(". ");
            // Tests only the lower end, so a page number past the last one still offers a way
            // back.
            if (query.Page > 1)
            {
                html.Append("<a rel=\"prev\" href=\"").Append(Encode(query.Link(query.Page - 1))).Append("#latest\">Newer</a> ");
            }

            if (query.Page < pages)
            {
                html.Append("<a rel=\"next\" href=\"").Append(Encode(query.Link(query.Page + 1))).Append("#latest\">Older</a>");
            }

            html.Append("</p>");
            // Column 6 holds the stored pairs as JSON and is shown as lines by Pairs.
            Table(html, DashboardTable.Reports, query, latest, 6);
            html.Append("<p class=\"csv\"><a href=\"/summary.json").Append(Encode(query.Link())).Append("\">Summary as JSON</a></p></body></html>");
            return (html.ToString(), true);
        }
        catch (Exception e) when (e is DbException or IOException or UnauthorizedAccessException or InvalidOperationException or TimeoutException)
        {
            // Closes the document begun above, so the caller gets a complete page either way and
            // can tell the two apart by Ok.
            html.Append("<p><strong>The stats database cannot be read: ").Append(Encode(e.Message)).Append("</strong></p></body></html>");
            return (html.ToString(), false);
        }
    }

    /// <summary>Score bins of equal width from 0 to the highest score, as labels and counts.</summary>
    internal static (IReadOnlyList<string> Labels, double[] Counts) Histogram(IReadOnlyList<string?[]> scores)
    {
        // Min and Max below throw on an empty list of numbers. Empty labels make Chart draw a
        // frame with a total of 0.
        if (scores.Count == 0)
        {
            return ([], []);
        }

        // Bins start at 0 unless a score is negative; then they start at the lowest score, which
        // keeps the bin index from going below 0.
        var low = Math.Min(0, scores.Min(r => Number(r[0])));
        var high = scores.Max(r => Number(r[0]));
        // Adding HistogramBins before dividing makes ten bins reach past the highest score. From 0
        // to 99 the width is 109 / 10 = 10 and the last bin is 90–99; from 0 to 100 it is 11 and
        // the last bin is 99–109.
        var width = Math.Max(1, (high - low + HistogramBins) / HistogramBins);
        var counts = new double[HistogramBins];
        foreach (var row in scores)
        {
            var bin = (int)Math.Min(HistogramBins - 1, (Number(row[0]) - low) / width);
            // Column 1 is the number of games that ended with this score, so one row may add more
            // than 1.
            counts[bin] += Number(row[1]);
        }

        // Scores are whole numbers, so a label ends one below the next bin's start: with low 0 and
        // width 11 they run 0–10, 11–21 and so on.
        var labels = Enumerable.Range(0, HistogramBins)
            .Select(i => string.Create(CultureInfo.InvariantCulture, $"{low + (i * width)}–{low + ((i + 1) * width) - 1}"))
            .ToList();
        return (labels, counts);
    }

    private static void AppendRangeControls(StringBuilder html, DashboardQuery query)
    {
        html.Append("<nav>");
        foreach (var (range, label) in new[] { ("24h", "Last 24 h"), ("7d", "7 days"), ("30d", "30 days") })
        {
            // A custom range matches none of the three, so all of them become links. Such a link
            // keeps the game but drops the page number, which would mean other rows in another
            // range.
            if (query.Range == range)
            {
                html.Append("<strong>").Append(label).Append("</strong>");
            }
            else
            {
                html.Append("<a class=\"range\" href=\"").Append(Encode(query.Link(range: range))).Append("\">").Append(label).Append("</a>");
            }
        }

        // The form sends no range field, so submitting it always asks for a custom range, from its
        // first page. To is exclusive, so one tick is taken off to name the last day included: an
        // end at 8 May 00:00 shows as 7 May. An empty game box is read back as no game.
        html.Append("</nav><form method=\"get\" action=\"/\"><label>From <input type=\"date\" name=\"from\" value=\"")
            .Append(query.From.UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture))
            .Append("\"></label> <label>to <input type=\"date\" name=\"to\" value=\"")
            .Append(query.To.UtcDateTime.AddTicks(-1).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture))
            .Append("\"></label> <label>game id <input type=\"text\" name=\"game\" value=\"").Append(Encode(query.Game ?? ""))
            .Append("\"></label> <button type=\"submit\">Show</button></form>");
        // Gives the exact bounds with the exclusive end, so a custom range whose form says 7 May
        // ends here at the start of 8 May.
        html.Append("<p id=\"range\">From ").Append(Encode(query.FromText)).Append(" to ").Append(Encode(query.ToText)).Append(" (UTC), ")
            .Append(query.Game is null ? "every game" : "game " + Encode(query.Game)).Append('.');
        if (query.Range == "24h")
        {
            html.Append(" The last 24 h are the current hour and the 23 whole hours before it, shown by the day.");
        }

        html.Append("</p>");
    }

    /// <summary>A bar chart, stacked when there are several series, with one bar per label and series that is above zero.</summary>
    private static void Chart(StringBuilder html, string id, string title, IReadOnlyList<string> labels, IReadOnlyList<(string Name, double[] Values)> series)
    {
        // The height of each whole stack, needed before drawing because the bars are scaled to the
        // tallest stack and not to the largest single value. Each series must hold a value for
        // every label, or the indexing throws.
        var totals = new double[labels.Count];
        foreach (var (_, values) in series)
        {
            for (var i = 0; i < labels.Count; i++)
            {
                totals[i] += values[i];
            }
        }

        var max = totals.Length == 0 ? 0 : totals.Max();
        var total = totals.Sum();
        // The id goes in unencoded, so it must stay a literal as in RenderAsync's calls.
        html.Append("<figure id=\"chart-").Append(id).Append("\" data-total=\"").Append(Figure(total)).Append("\">")
            .Append("<svg xmlns=\"http://www.w3.org/2000/svg\" role=\"img\" viewBox=\"0 0 ")
            .Append(Figure(ChartWidth)).Append(' ').Append(Figure(ChartHeight + 20)).Append("\"><title>").Append(Encode(title)).Append("</title>");
        var slot = labels.Count == 0 ? ChartWidth : ChartWidth / labels.Count;
        for (var i = 0; i < labels.Count; i++)
        {
            // SVG's y grows downwards, so each stack starts at the bottom line and every bar moves
            // y up by its own height. The first series ends up lowest.
            var y = ChartHeight;
            for (var s = 0; s < series.Count; s++)
            {
                var value = series[s].Values[i];
                if (value <= 0)
                {
                    continue;
                }

                // Twelve units stay free at the top for the maximum's text. With a maximum of 200,
                // a value of 50 gets 50 / 200 * 108 = 27 units. Tiny values get at least 1 unit so
                // that they can be seen.
                var height = max <= 0 ? 0 : Math.Max(1, value / max * (ChartHeight - 12));
                y -= height;
                // A bar fills the middle 80% of its slot: 30 days give slots of 16, so the first
                // bar starts at 1.6 and is 12.8 wide. The title inside the rect is the browser's
                // tooltip and works without scripts.
                html.Append("<rect class=\"bar\" data-series=\"").Append(Encode(series[s].Name)).Append("\" data-value=\"").Append(Figure(value))
                    .Append("\" x=\"").Append(Figure((i * slot) + (slot * 0.1))).Append("\" y=\"").Append(Figure(y))
                    .Append("\" width=\"").Append(Figure(Math.Max(1, slot * 0.8))).Append("\" height=\"").Append(Figure(height))
                    .Append("\" fill=\"").Append(Palette[s % Palette.Length]).Append("\"><title>")
                    .Append(Encode(labels[i])).Append(' ').Append(Encode(series[s].Name)).Append(": ").Append(Figure(value)).Append("</title></rect>");
            }
        }

        html.Append("<text x=\"2\" y=\"10\" font-size=\"10\">").Append(Figure(max)).Append("</text>");
        // Only the first and last labels are written, since a long range would have them overlap.
        if (labels.Count > 0)
        {
            html.Append("<text x=\"2\" y=\"").Append(Figure(ChartHeight + 15)).Append("\" font-size=\"10\">").Append(Encode(labels[0])).Append("</text>")
                .Append("<text x=\"").Append(Figure(ChartWidth - 2)).Append("\" y=\"").Append(Figure(ChartHeight + 15))
                .Append("\" font-size=\"10\" text-anchor=\"end\">").Append(Encode(labels[^1])).Append("</text>");
        }

        html.Append("</svg><figcaption>").Append(Encode(title)).Append(". Total: <span class=\"total\">").Append(Figure(total)).Append("</span>");
        if (series.Count > 1)
        {
            html.Append("<span class=\"legend\"> ");
            for (var s = 0; s < series.Count; s++)
            {
                // Uses the same index into the palette as the bars, which is what ties a name to
                // its colour.
                html.Append("<span><span style=\"color:").Append(Palette[s % Palette.Length]).Append("\">■</span> ")
                    .Append(Encode(Shorten(series[s].Name))).Append(' ').Append(Figure(series[s].Values.Sum())).Append("</span>");
            }

            html.Append("</span>");
        }

        html.Append("</figcaption></figure>");
    }

    private static void Table(StringBuilder html, DashboardTable table, DashboardQuery query, IReadOnlyList<string?[]> rows, int? pairsColumn)
    {
        html.Append("<table id=\"table-").Append(table.Name).Append("\"><caption>").Append(Encode(table.Title)).Append("</caption><tr>");
        foreach (var heading in table.Headings)
        {
            html.Append("<th>").Append(Encode(heading)).Append("</th>");
        }

        html.Append("</tr>");
        foreach (var row in rows)
        {
            html.Append("<tr>");
            for (var i = 0; i < row.Length; i++)
            {
                var value = row[i] ?? "";
                // A null pairsColumn equals no index, so every cell takes the plain branch. Pairs
                // returns finished HTML with br tags and must not be encoded again.
                if (i == pairsColumn)
                {
                    html.Append("<td class=\"pairs\">").Append(Pairs(value)).Append("</td>");
                }
                else
                {
                    // Shortened first and encoded second: the other way round, the cut could fall
                    // inside an entity such as &amp; and leave broken markup.
                    html.Append("<td>").Append(Encode(Shorten(value))).Append("</td>");
                }
            }

            html.Append("</tr>");
        }

        if (rows.Count == 0)
        {
            html.Append("<tr><td colspan=\"").Append(table.Headings.Length).Append("\">none in this range</td></tr>");
        }

        html.Append("</table>");
        Csv(html, table, query);
    }

    /// <summary>
    /// Link is called without a page, so the export covers the range and game whichever page is on
    /// view. Encoding turns the &amp; between parameters into &amp;amp; as an attribute needs.
    /// </summary>
    private static void Csv(StringBuilder html, DashboardTable table, DashboardQuery query) =>
        html.Append("<p class=\"csv\"><a href=\"/export/").Append(table.Name).Append(".csv").Append(Encode(query.Link()))
            .Append("\">").Append(Encode(table.Title)).Append(" as CSV</a></p>");

    /// <summary>Rows keyed by their first column, the day.</summary>
    private static Dictionary<string, string?[]> ByDay(IEnumerable<string?[]> rows, IReadOnlyList<string> days) =>
        rows.Where(r => r[0] is not null).ToDictionary(r => r[0]!, StringComparer.Ordinal);

    /// <summary>
    /// Walks the days and not the rows, so the result matches the chart's labels one to one, with 0
    /// for a day that has no row.
    /// </summary>
    private static double[] Column(Dictionary<string, string?[]> byDay, IReadOnlyList<string> days, int column) =>
        [.. days.Select(day => byDay.TryGetValue(day, out var row) ? Decimal(row[column]) : 0)];

    /// <summary>One series per value of <paramref name="nameColumn"/>, summing <paramref name="valueColumn"/> per day; the largest first.</summary>
    private static List<(string Name, double[] Values)> Series(IEnumerable<string?[]> rows, IReadOnlyList<string> days, int nameColumn, int valueColumn)
    {
        // Maps a day to its position, so each row finds its place in the array without a search.
        var index = days.Select((day, i) => (day, i)).ToDictionary(p => p.day, p => p.i, StringComparer.Ordinal);
        var series = new Dictionary<string, double[]>(StringComparer.Ordinal);
        foreach (var row in rows)
        {
            // A row without a day, or with one outside the range, has no bar to go to and is left
            // out of the chart; the table still lists it.
            if (row[0] is not { } day || !index.TryGetValue(day, out var i))
            {
                continue;
            }

            var name = row[nameColumn] is { Length: > 0 } text ? text : "(none)";
            if (!series.TryGetValue(name, out var values))
            {
                series[name] = values = new double[days.Count];
            }

            // Adds instead of assigning, because several rows may share a day and a name when they
            // differ in another column.
            values[i] += Decimal(row[valueColumn]);
        }

        // Ties are broken by name, so equal totals do not swap order and colours between loads.
        // The largest series forms the bottom of each stack.
        return [.. series.OrderByDescending(s => s.Value.Sum()).ThenBy(s => s.Key, StringComparer.Ordinal).Select(s => (s.Key, s.Value))];
    }

    /// <summary>The stored [name, value] pairs; a damaged text gives none.</summary>
    internal static List<(string Name, string Value)> ReadPairs(string json)
    {
        var pairs = new List<(string, string)>();
        try
        {
            using var document = JsonDocument.Parse(json);
            foreach (var pair in document.RootElement.EnumerateArray())
            {
                // A JSON null becomes an empty text. An entry that is no array, is too short or
                // holds a number throws, and is caught below.
                pairs.Add((pair[0].GetString() ?? "", pair[1].GetString() ?? ""));
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or IndexOutOfRangeException)
        {
            // All or nothing: [["a","1"],["b"]] has already added its first pair when the second
            // fails, and gives an empty list.
            pairs.Clear();
        }

        return pairs;
    }

    /// <summary>The stored [name, value] pairs as encoded "name = value" lines.</summary>
    private static string Pairs(string json)
    {
        var pairs = ReadPairs(json);
        // ReadPairs gives an empty list for damaged text and for a stored empty list alike.
        // Anything other than [] is therefore shown as its raw text, so damage stays visible.
        if (pairs.Count == 0 && json != "[]")
        {
            return Encode(Shorten(json));
        }

        return string.Join("<br>", pairs.Select(p => Encode(Shorten(p.Name)) + " = " + Encode(Shorten(p.Value))));
    }

    /// <summary>
    /// Takes whole numbers only. Null, empty text, "1.5", surrounding spaces and values too large
    /// for a long all give 0, so a bad cell adds nothing to a total.
    /// </summary>
    internal static long Number(string? text) => long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : 0;

    /// <summary>
    /// Also takes fractions and exponents, as ad revenue needs; null or unreadable text gives 0.
    /// </summary>
    internal static double Decimal(string? text) => double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : 0;

    private static string Count(long value) => value.ToString("N0", CultureInfo.InvariantCulture);

    /// <summary>
    /// At most six decimals, no trailing zeros and a dot as the separator, since SVG attributes
    /// would misread a decimal comma: 12.50 becomes 12.5.
    /// </summary>
    private static string Figure(double value) => value.ToString("0.######", CultureInfo.InvariantCulture);

    /// <summary>
    /// The added note gives the full length, so a cut value is not taken for a whole one. CSV
    /// exports do not pass through here and keep full values.
    /// </summary>
    private static string Shorten(string value) =>
        value.Length <= MaxShownValueLength ? value : string.Concat(value.AsSpan(0, MaxShownValueLength), " … (", value.Length.ToString(CultureInfo.InvariantCulture), " characters)");

    private static string Encode(string value) => HtmlEncoder.Default.Encode(value);
}
