/*
 * Times the analytics upload path once, then takes the named stores in turn through the same
 * cycle: a first server creates the schema and stops, the fill methods write rows behind its back
 * and set the schema back a version, and a second server opens the result and is put under load.
 * Both fill methods take their rows from the same helpers, so SQLite and PostgreSQL face the same
 * mix of data. The order matters, since the fills need the tables to exist and the measured server
 * must start after the version is set back. Each goal missed along the way turns the exit code to
 * 1.
 */
using System.Diagnostics;
using System.Globalization;
using Contrail.Backend.Load;
using Contrail.Platform;
using Contrail.Platform.Local.Analytics;
using Contrail.Platform.Local.Http;
using Microsoft.Data.Sqlite;
using Npgsql;
using NpgsqlTypes;

namespace Contrail.Bench.Backend;

/// <summary>
/// The maker's console: analytics events delivered per second by the game's own queue and
/// uploader to the server run alone; then, per store, page times over millions of reports and
/// events (seeded straight into the store, not over HTTP), and report answer times while 50
/// clients load the page.
/// </summary>
public static class ConsoleBenchmark
{
    /// <summary>
    /// Shared by the timed loads, the background loaders and the filter over the server's output,
    /// which counts eleven lines for each entry here.
    /// </summary>
    private static readonly string[] Ranges = ["?range=24h", "?range=7d", "?range=30d"];

    /// <summary>
    /// Answers 0 when each store met its goals and 1 otherwise; the delivery rate is printed but
    /// has no goal. Delivery is capped at 200,000 events however many are seeded, and is skipped at
    /// zero.
    /// </summary>
    public static async Task<int> RunAsync(int rows, int events, string[] stores, int seconds)
    {
        var folder = Directory.CreateTempSubdirectory("contrail-bench-console-");
        string? cluster = null;
        try
        {
            await DeliveryAsync(folder.FullName, events == 0 ? 0 : Math.Min(events, 200_000));
            var ok = true;
            foreach (var store in stores)
            {
                string database;
                // The name "sqlite" picks a file in the private folder; any other name goes to
                // PostgreSQL.
                if (store == "sqlite")
                {
                    database = Path.Combine(folder.FullName, "console.db");
                }
                else
                {
                    var server = Environment.GetEnvironmentVariable("CONTRAIL_BENCH_POSTGRES");
                    if (server is null)
                    {
                        // Beside the private folder, not in it: the cluster runs as another user.
                        cluster = Path.Combine(Path.GetTempPath(), "contrail-bench-console-pg-" + Guid.NewGuid().ToString("N"));
                        server = MatrixBenchmark.Cluster("start", cluster);
                    }

                    // A new schema, reached through the search path in the returned connection
                    // string, so the store starts with no tables of an earlier run.
                    database = await MatrixBenchmark.NewSchemaAsync(server);
                }

                // The compound assignment does not short-circuit: a store that misses a goal still
                // lets the later ones run.
                ok &= await StoreAsync(store, database, folder.FullName, rows, events, seconds);
            }

            return ok ? 0 : 1;
        }
        finally
        {
            // Stays null when the connection string came from the environment, so a server
            // supplied that way is not stopped here.
            if (cluster is not null)
            {
                MatrixBenchmark.Cluster("stop", cluster);
            }

            folder.Delete(recursive: true);
        }
    }

    /// <summary>Events queued on disk by the game's queue, then delivered by its uploader in batches of 500.</summary>
    private static async Task DeliveryAsync(string folder, int count)
    {
        if (count == 0)
        {
            return;
        }

        var database = Path.Combine(folder, "delivery.db");
        // A database of its own, so the delivered events do not add to the rows of the stores
        // measured later.
        using var server = await BackendProcess.StartAsync(database, $"--Data:Directory={folder}");
        var queueFolder = Directory.CreateDirectory(Path.Combine(folder, "game")).FullName;
        // The event limit equals the count, so the whole backlog fits by number.
        using var queue = new AnalyticsQueue(queueFolder, TimeProvider.System, maxEvents: count, maxBytes: int.MaxValue);
        for (var i = 0; i < count; i++)
        {
            queue.Enqueue("analytics", "ad_impression", [AnalyticsParameter.Of("ad_format", "BANNER"), AnalyticsParameter.Of("ad_unit_name", "unit-1"), AnalyticsParameter.Of("value", 0.001)]);
        }

        using var http = new HttpService();
        // Started once the queue is full and before the uploader exists, so the rate covers
        // sending and storing but not the enqueueing.
        var clock = Stopwatch.StartNew();
        using (var uploader = new AnalyticsUploader(queue, new AnalyticsSettings { BatchSize = 500, MaxBatchAgeSeconds = 0.1 }, "bench.console", Task.FromResult(new Uri(server.BaseAddress, "analytics/batch").ToString()), http, TimeProvider.System))
        {
            // Polling every 10 ms can add about that much to the time. After five minutes the wait
            // ends anyway, and the rate is then worked out from what was delivered so far. The
            // uploader is disposed before the server is told to stop.
            while (uploader.DeliveredEvents < count && clock.Elapsed < TimeSpan.FromMinutes(5))
            {
                await Task.Delay(10);
            }

            clock.Stop();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"Delivery: {uploader.DeliveredEvents:N0} events from the game's queue stored in {clock.Elapsed.TotalSeconds:F2} s: {uploader.DeliveredEvents / clock.Elapsed.TotalSeconds:N0} events/s (one batch of 500 in flight at a time, as the game sends them)."));
        }

        await server.TerminateAsync();
    }

    /// <summary>
    /// Runs one store through seeding, single page loads and mixed load. It answers false if a
    /// range's p95 is over 300 ms, if the reports' p99 reaches 50 ms, or if one report failed; a
    /// miss does not cut the run short.
    /// </summary>
    private static async Task<bool> StoreAsync(string store, string database, string folder, int rows, int events, int seconds)
    {
        // The server makes the schema; the rows then go straight in.
        using (var first = await BackendProcess.StartAsync(database, $"--Data:Directory={folder}"))
        {
            using var http = new HttpClient { BaseAddress = first.BaseAddress };
            (await http.GetAsync("games/progress?game_id=warm")).EnsureSuccessStatusCode();
            // Stopped before the fill, which drops tables and changes the schema version that a
            // running server would be relying on.
            await first.TerminateAsync();
        }

        // Taken once, so reports and events are spread over the same 30 days, ending now, and each
        // of the three ranges has rows to show.
        var end = DateTime.UtcNow;
        var fill = Stopwatch.StartNew();
        if (store == "sqlite")
        {
            FillSqlite(database, rows, events, end);
        }
        else
        {
            await FillPostgresAsync(database, rows, events, end);
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{store}: seeded {rows:N0} reports and {events:N0} events over 30 days in {fill.Elapsed.TotalSeconds:F1} s."));

        // The dashboard's log level is raised because this server's output is searched for page
        // build times at the end.
        using var server = await BackendProcess.StartAsync(database, $"--Data:Directory={folder}", "--Backend:MaxPageQueries=4", "--Logging:LogLevel:Contrail.Backend.Dashboard=Debug");
        // 64 connections are more than the 50 loaders need, so pages do not wait for a connection
        // inside the client and spoil the figures.
        using var pages = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 64, UseProxy = false }) { BaseAddress = server.BaseAddress, Timeout = TimeSpan.FromMinutes(30) };
        // The rows went in behind the per-day tables: the store is set back a version, and the
        // server's start fills the tables from the rows as it would for a store from before them.
        var migration = Stopwatch.StartNew();
        (await pages.GetAsync("games/progress?game_id=after-migration")).EnsureSuccessStatusCode();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{store}: the start's migration filled the per-day and per-hour tables (and the wider time index) from the rows in {migration.Elapsed.TotalSeconds:F1} s."));
        var ok = true;
        foreach (var range in Ranges)
        {
            (await pages.GetAsync(range)).EnsureSuccessStatusCode();
            // The load just above is left out of the times, so each range costs eleven loads: one
            // to warm up and ten measured.
            var times = new List<double>();
            for (var i = 0; i < 10; i++)
            {
                var started = Stopwatch.GetTimestamp();
                using var page = await pages.GetAsync(range);
                page.EnsureSuccessStatusCode();
                // GetAsync returns after the whole body is read, so the time covers the full page
                // and not only its headers.
                times.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            }

            times.Sort();
            // Nearest-rank percentile: with 10 times, 0.95 * 10 = 9.5 rounds up to 10, and less
            // one gives index 9, the slowest load. One slow load is therefore enough to miss the
            // goal.
            var p95 = times[(int)Math.Min(times.Count - 1, Math.Ceiling(0.95 * times.Count) - 1)];
            ok &= p95 <= 300;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{store}: page {range}: p50 {times[times.Count / 2]:F0} ms, p95 {p95:F0} ms over {times.Count} loads one at a time (goal p95 <= 300 ms)."));
        }

        using var stop = new CancellationTokenSource();
        var loaded = 0;
        // Each loader keeps to one range, chosen by n % 3, so 17 load the day, 17 the week and 16
        // the month.
        var loaders = Enumerable.Range(0, 50).Select(n => Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                // A load that throws is not counted, and the loop then looks at the token again: a
                // failure in mid-run leads to another try, a cancellation to the end.
                try
                {
                    using var page = await pages.GetAsync(Ranges[n % Ranges.Length], stop.Token);
                    Interlocked.Increment(ref loaded);
                }
                catch (Exception e) when (e is HttpRequestException or OperationCanceledException)
                {
                    // Stopping.
                }
            }
        })).ToArray();
        using var reports = ReportLoad.Start(server.BaseAddress, 4, "under-console-load");
        await Task.Delay(TimeSpan.FromSeconds(seconds));
        // The reports stop before the loaders do, so the page load lasts for as long as reports
        // are being measured.
        var result = await reports.StopAsync();
        await stop.CancelAsync();
        await Task.WhenAll(loaders);
        var p99 = result.Percentile(0.99);
        ok &= p99 < TimeSpan.FromMilliseconds(50) && result.Failed == 0;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{store}: 50 clients loading the page ({loaded} pages in {seconds} s) while 4 send reports: {result.Answered.Count:N0} answered, {result.Failed} failed, p50 {result.Percentile(0.5).TotalMilliseconds:F2} ms, p99 {p99.TotalMilliseconds:F2} ms (goal p99 < 50 ms)."));
        await server.TerminateAsync();

        // Where the time of a page goes: the server's own figures for the loads one at a time.
        foreach (var line in (await server.Output).Split('\n').Where(l => l.Contains(" built in ", StringComparison.Ordinal)).Take(Ranges.Length * 11).Where((_, i) => i % 11 == 10))
        {
            Console.WriteLine($"{store}: {line.Trim()}");
        }

        return ok;
    }

    /// <summary>
    /// Spaces count rows evenly from 30 days before end: with 30 rows the step is one day, row 0
    /// falls 30 days back and row 29 one day back. A count of zero is treated as one to avoid
    /// dividing by zero. The end must be UTC, as the 'Z' is a literal; the fixed width makes text
    /// order the same as time order.
    /// </summary>
    private static string Time(DateTime end, long i, long count) =>
        (end.AddDays(-30) + TimeSpan.FromTicks(TimeSpan.FromDays(30).Ticks / Math.Max(1, count) * i)).ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);

    /// <summary>
    /// Of every 100 rows, 10 are game_over, 1 is a social_login without a score, and 89 are coin.
    /// The login draws nothing from random, so the draws stay in step between the stores only while
    /// both call this in the same order.
    /// </summary>
    private static (string Kind, long? Score, string Pairs) Report(Random random, long i) => (i % 100) switch
    {
        < 10 => ("game_over", random.Next(2000), "[[\"score\",\"1\"],[\"is_new_record\",\"False\"]]"),
        10 => ("social_login", null, "[[\"type\",\"fb_login\"],[\"is_new_record\",\"True\"]]"),
        _ => ("coin", random.Next(2000), "[[\"score\",\"1\"],[\"amount\",\"1\"],[\"is_new_record\",\"True\"]]"),
    };

    /// <summary>
    /// Repeats set the weights: of every ten events, four are impressions, three app_open, two
    /// level_start and one first_app_launch_custom.
    /// </summary>
    private static readonly string[] Names = ["ad_impression", "ad_impression", "ad_impression", "ad_impression", "app_open", "app_open", "app_open", "level_start", "level_start", "first_app_launch_custom"];
    private static readonly string[] Formats = ["BANNER", "INTER", "REWARDED"];

    private static void FillSqlite(string path, int rows, int events, DateTime end)
    {
        // Without pooling, disposing the connection really closes the file before the next server
        // opens it.
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        connection.Open();
        // The same seed and order of draws as in the PostgreSQL fill give both stores the same
        // players, scores and revenues for equal counts; change the two together.
        var random = new Random(7);
        var players = Math.Max(1, rows / 100);
        // One transaction for all rows; otherwise each insert would commit by itself and the
        // seeding would take far longer.
        using (var transaction = connection.BeginTransaction())
        using (var insert = connection.CreateCommand())
        {
            insert.CommandText = "INSERT INTO reports (received, game_id, gaid, score, pairs, kind) VALUES ($1, 'console.bench', $2, $3, $4, $5)";
            var p = Enumerable.Range(1, 5).Select(n => insert.Parameters.Add("$" + n, SqliteType.Text)).ToArray();
            for (var i = 0; i < rows; i++)
            {
                var (kind, score, pairs) = Report(random, i);
                p[0].Value = Time(end, i, rows);
                // Rows 7, 57, 107 and so on, two in each hundred, get no numbered player and make
                // no draw.
                p[1].Value = i % 50 == 7 ? "" : "player-" + random.Next(players).ToString(CultureInfo.InvariantCulture);
                p[2].Value = score is { } s ? s : DBNull.Value;
                p[3].Value = pairs;
                p[4].Value = kind;
                insert.ExecuteNonQuery();
            }

            transaction.Commit();
        }

        using (var transaction = connection.BeginTransaction())
        using (var insert = connection.CreateCommand())
        {
            insert.CommandText = "INSERT INTO events (event_id, received, time, game_id, source, name, params, ad_format, ad_unit, revenue) VALUES ($1, $2, $2, 'console.bench', 'analytics', $3, '[]', $4, $5, $6)";
            var p = Enumerable.Range(1, 6).Select(n => insert.Parameters.Add("$" + n, SqliteType.Text)).ToArray();
            for (var i = 0; i < events; i++)
            {
                var name = Names[i % Names.Length];
                var impression = name == "ad_impression";
                // The row number as 32 hex digits padded with zeros, so 255 ends in "ff" and no
                // two events share an id.
                p[0].Value = i.ToString("x32", CultureInfo.InvariantCulture);
                p[1].Value = Time(end, i, events);
                p[2].Value = name;
                p[3].Value = impression ? Formats[i % 3] : DBNull.Value;
                // Impressions have i % 10 from 0 to 3, so i % 5 names unit-0 to unit-3.
                p[4].Value = impression ? "unit-" + (i % 5).ToString(CultureInfo.InvariantCulture) : DBNull.Value;
                p[5].Value = impression ? random.NextDouble() / 100 : DBNull.Value;
                insert.ExecuteNonQuery();
            }

            transaction.Commit();
        }

        using var analyze = connection.CreateCommand();
        // Runs after the rows are in, so ANALYZE gathers its statistics from the full tables.
        // SQLite drops one table per statement, hence the joined statements in place of a list.
        analyze.CommandText = string.Concat(RollupTables.Select(table => $"DROP TABLE {table}; ")) + UndoIndexes + " ANALYZE;";
        analyze.ExecuteNonQuery();
    }

    /// <summary>
    /// Must match the tables the server's schema creates: the drops have no IF EXISTS, so a name
    /// that is not there makes the fill fail.
    /// </summary>
    private static readonly string[] RollupTables =
        ["daily_reports", "daily_players", "daily_all_players", "daily_totals", "daily_scores", "daily_events", "daily_ads", "hourly_reports", "hourly_scores", "hourly_events", "hourly_ads"];

    /// <summary>The store as it was before the per-day and per-hour tables: without the wider time index.</summary>
    private const string UndoIndexes =
        "DROP INDEX reports_game_over_score; DROP INDEX reports_received_players; UPDATE schema_version SET version = 2;";

    private static string UndoRollups => $"DROP TABLE {string.Join(", ", RollupTables)}; {UndoIndexes}";

    private static async Task FillPostgresAsync(string connectionString, int rows, int events, DateTime end)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        var random = new Random(7);
        var players = Math.Max(1, rows / 100);
        // Binary COPY converts nothing: values must be written in the order of this column list,
        // each with its column's own type.
        await using (var copy = await connection.BeginBinaryImportAsync("COPY reports (received, game_id, gaid, score, pairs, kind) FROM STDIN (FORMAT BINARY)"))
        {
            for (var i = 0; i < rows; i++)
            {
                var (kind, score, pairs) = Report(random, i);
                await copy.StartRowAsync();
                await copy.WriteAsync(Time(end, i, rows), NpgsqlDbType.Text);
                await copy.WriteAsync("console.bench", NpgsqlDbType.Text);
                await copy.WriteAsync(i % 50 == 7 ? "" : "player-" + random.Next(players).ToString(CultureInfo.InvariantCulture), NpgsqlDbType.Text);
                if (score is { } s)
                {
                    await copy.WriteAsync((long)s, NpgsqlDbType.Bigint);
                }
                else
                {
                    // A row needs a value for each column, so a missing score is written as null
                    // and not skipped.
                    await copy.WriteNullAsync();
                }

                await copy.WriteAsync(pairs, NpgsqlDbType.Text);
                await copy.WriteAsync(kind, NpgsqlDbType.Text);
            }

            // Commits the import; disposing the writer without this call would discard the rows.
            await copy.CompleteAsync();
        }

        await using (var copy = await connection.BeginBinaryImportAsync("COPY events (event_id, received, time, game_id, source, name, params, ad_format, ad_unit, revenue) FROM STDIN (FORMAT BINARY)"))
        {
            for (var i = 0; i < events; i++)
            {
                var name = Names[i % Names.Length];
                var impression = name == "ad_impression";
                // Worked out once and written twice, as both the received and the event time,
                // where the SQLite insert reuses $2.
                var time = Time(end, i, events);
                await copy.StartRowAsync();
                await copy.WriteAsync(i.ToString("x32", CultureInfo.InvariantCulture), NpgsqlDbType.Text);
                await copy.WriteAsync(time, NpgsqlDbType.Text);
                await copy.WriteAsync(time, NpgsqlDbType.Text);
                await copy.WriteAsync("console.bench", NpgsqlDbType.Text);
                await copy.WriteAsync("analytics", NpgsqlDbType.Text);
                await copy.WriteAsync(name, NpgsqlDbType.Text);
                await copy.WriteAsync("[]", NpgsqlDbType.Text);
                if (impression)
                {
                    await copy.WriteAsync(Formats[i % 3], NpgsqlDbType.Text);
                    await copy.WriteAsync("unit-" + (i % 5).ToString(CultureInfo.InvariantCulture), NpgsqlDbType.Text);
                    await copy.WriteAsync(random.NextDouble() / 100, NpgsqlDbType.Double);
                }
                else
                {
                    // Stand for ad_format, ad_unit and revenue, which only impressions carry.
                    await copy.WriteNullAsync();
                    await copy.WriteNullAsync();
                    await copy.WriteNullAsync();
                }
            }

            await copy.CompleteAsync();
        }

        await using var analyze = new NpgsqlCommand(UndoRollups + " ANALYZE;", connection);
        await analyze.ExecuteNonQueryAsync();
    }
}
