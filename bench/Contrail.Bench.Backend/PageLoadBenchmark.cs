/*
 * Measures how quickly reports are answered while many clients load the server's root page without
 * pause. RunAsync has Fill write a SQLite file in a temporary folder, starts the server process on
 * that file, then runs page loaders and four report clients side by side for the given time. The
 * loaders share one list of times and one failure count, both guarded by a lock until every loader
 * has ended. Only the report figures decide the exit code; the page figures are printed to show
 * the load.
 */
using System.Diagnostics;
using System.Globalization;
using Contrail.Backend.Load;
using Microsoft.Data.Sqlite;

namespace Contrail.Bench.Backend;

/// <summary>
/// Report answer times while the overview page is loaded hard: a file of millions of reports,
/// hundreds of clients loading the page over and over, and a few clients sending reports.
/// </summary>
public static class PageLoadBenchmark
{
    public static async Task<int> RunAsync(int rows, int pageClients, int seconds)
    {
        var folder = Directory.CreateTempSubdirectory("contrail-bench-page-");
        var database = Path.Combine(folder.FullName, "backend.db");
        try
        {
            var fill = Stopwatch.StartNew();
            Fill(database, rows);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Filled {rows:N0} reports in {fill.Elapsed.TotalSeconds:F1} s."));

            using var server = await BackendProcess.StartAsync(database, $"--Data:Directory={folder.FullName}");
            // One connection per loader: over HTTP/1.1 a lower cap would queue requests in this
            // client, and the wait would count as page time.
            using var pages = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = pageClients, UseProxy = false })
            {
                BaseAddress = server.BaseAddress,
                Timeout = TimeSpan.FromSeconds(120),
            };
            using var stop = new CancellationTokenSource();
            var pageTimes = new List<double>();
            var pageFailures = 0;
            // Select is lazy, so the ToArray at the end is what starts the loaders; without it
            // none would run until WhenAll enumerates them.
            var loaders = Enumerable.Range(0, pageClients).Select(_ => Task.Run(async () =>
            {
                while (!stop.IsCancellationRequested)
                {
                    var started = Stopwatch.GetTimestamp();
                    try
                    {
                        // GetAsync returns once the whole body is buffered, so the time covers the
                        // full page and not just its headers.
                        using var page = await pages.GetAsync("", stop.Token);
                        var ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                        lock (pageTimes)
                        {
                            if (page.IsSuccessStatusCode)
                            {
                                pageTimes.Add(ms);
                            }
                            else
                            {
                                pageFailures++;
                            }
                        }
                    }
                    catch (Exception e) when (e is HttpRequestException or OperationCanceledException)
                    {
                        // Stopping.
                    }
                }
            })).ToArray();

            using var reports = ReportLoad.Start(server.BaseAddress, 4, "under-page-load");
            await Task.Delay(TimeSpan.FromSeconds(seconds));
            // The reports stop first, while the pages are still being loaded, so the last reports
            // are measured under load too. Awaiting the loaders afterwards is what lets the code
            // below sort and read pageTimes without the lock.
            var result = await reports.StopAsync();
            await stop.CancelAsync();
            await Task.WhenAll(loaders);

            pageTimes.Sort();
            // Needs the sorted list. With 200 times, 0.5 reads index 100, and 1 gives 200, which
            // is clamped to 199, the maximum. An empty list gives 0.
            double Page(double fraction) => pageTimes.Count == 0 ? 0 : pageTimes[Math.Min(pageTimes.Count - 1, (int)(fraction * pageTimes.Count))];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{pageClients} clients loading the page: {pageTimes.Count} pages in {seconds} s, p50 {Page(0.5):F0} ms, max {Page(1):F0} ms, {pageFailures} failed"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"4 clients sending reports meanwhile: {result.Answered.Count:N0} answered 200, {result.Unavailable} 503, {result.Failed} failed; p50 {result.Percentile(0.5).TotalMilliseconds:F2} ms, p99 {result.Percentile(0.99).TotalMilliseconds:F2} ms, max {result.Percentile(1).TotalMilliseconds:F2} ms"));
            // 503 answers are printed but don't fail the run; Failed must be zero.
            var ok = result.Failed == 0 && result.Percentile(0.99) < TimeSpan.FromMilliseconds(50) && result.Percentile(1) < TimeSpan.FromSeconds(10);
            Console.WriteLine(ok ? "Targets met (report p99 < 50 ms, every answer under 10 s)." : "TARGETS MISSED (report p99 < 50 ms, every answer under 10 s).");
            return ok ? 0 : 1;
        }
        finally
        {
            // The server and client are declared inside the try, so they are disposed before the
            // folder is deleted.
            folder.Delete(recursive: true);
        }
    }

    private static void Fill(string path, int rows)
    {
        // Without pooling, Dispose really closes the file before the server opens it.
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        connection.Open();
        using (var create = connection.CreateCommand())
        {
            create.CommandText = """
                PRAGMA journal_mode = WAL;
                CREATE TABLE reports (id INTEGER PRIMARY KEY, received TEXT NOT NULL, game_id TEXT NOT NULL, gaid TEXT NOT NULL, score INTEGER, pairs TEXT NOT NULL);
                CREATE TABLE vpn_checks (id INTEGER PRIMARY KEY, received TEXT NOT NULL, package TEXT NOT NULL, gaid TEXT NOT NULL, vd TEXT, is_valid_user INTEGER NOT NULL);
                """;
            create.ExecuteNonQuery();
        }

        // The fixed seed repeats the same players and scores on every run.
        var random = new Random(7);
        var start = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        // One transaction spares a commit per row. The command is created after it begins and so
        // picks it up; Microsoft.Data.Sqlite refuses to execute a command that lacks the
        // connection's open transaction.
        using (var transaction = connection.BeginTransaction())
        using (var insert = connection.CreateCommand())
        {
            insert.CommandText = "INSERT INTO reports (received, game_id, gaid, score, pairs) VALUES ($1, 'page.bench', $2, $3, '[]')";
            var received = insert.Parameters.Add("$1", SqliteType.Text);
            var gaid = insert.Parameters.Add("$2", SqliteType.Text);
            var score = insert.Parameters.Add("$3", SqliteType.Integer);
            // A player sends many reports: ids drawn from a pool a tenth the size of the rows.
            var players = Math.Max(1, rows / 10);
            for (var i = 0; i < rows; i++)
            {
                // Rows are two seconds apart, and the fixed-width UTC text sorts in time order.
                received.Value = start.AddSeconds(i * 2.0).ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
                // The drawn number becomes the id's first group: 255 gives
                // 000000ff-0000-0000-0000-000000000000. 3,000,000 rows draw from 300,000 ids,
                // about ten reports each.
                gaid.Value = new Guid(random.Next(players), 0, 0, new byte[8]).ToString();
                score.Value = random.Next(100_000);
                insert.ExecuteNonQuery();
            }

            transaction.Commit();
        }

        // Indexes after the rows, as a long-running server's file would have them.
        using var index = connection.CreateCommand();
        index.CommandText = "CREATE INDEX reports_received ON reports (received); CREATE INDEX reports_gaid_score ON reports (gaid, score);";
        index.ExecuteNonQuery();
    }
}
