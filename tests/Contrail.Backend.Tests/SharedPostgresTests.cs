/*
 * Runs several servers against one PostgreSQL database and checks that their pages, counters and
 * rows agree, also when the database or a server goes away. The first two tests point two
 * in-process TestBackend servers at one fresh schema through Backend:Database. The third halts and
 * resumes a cluster of its own, and the fourth kills one of two separate server processes. These
 * last two follow one path: ReportLoad sends reports in the background, the test waits for
 * FirstAnswer before it breaks anything, stops the load, and only then compares the ids in
 * Answered with the rows StoredReports reads.
 */
using System.Net;
using Contrail.Backend.Load;

namespace Contrail.Backend.Tests;

/// <summary>Several server processes on one PostgreSQL database, and that database going away.</summary>
public sealed class SharedPostgresTests
{
    [Fact]
    public async Task Two_servers_on_one_database_serve_one_set_of_data()
    {
        var database = await TestPostgres.NewSchemaAsync();
        var shared = new Dictionary<string, string?> { ["Backend:Database"] = database };
        // StartServerAsync copies a Backend:Database value that is a connection string into
        // Postgres, so first.Query below reads the shared schema and not a backend.db file.
        await using var first = await TestBackend.StartAsync(shared);
        await using var second = await TestBackend.StartAsync(shared);

        for (var i = 0; i < 3; i++)
        {
            using var viaFirst = await first.GetAsync($"games/progress?game_id=p&gaid=first-{i}&score={i}");
            using var viaSecond = await second.GetAsync($"games/progress?game_id=p&gaid=second-{i}&score={10 + i}");
            Assert.Equal(HttpStatusCode.OK, viaFirst.StatusCode);
            Assert.Equal(HttpStatusCode.OK, viaSecond.StatusCode);
        }

        using var pageOne = await first.GetAsync("");
        using var pageTwo = await second.GetAsync("");
        var one = await pageOne.Content.ReadAsStringAsync();
        var two = await pageTwo.Content.ReadAsStringAsync();

        // Two servers times three rounds gives 6 reports, each with its own gaid. The next check
        // asks the first server for second-2, sent to the other one with score 10 + 2 = 12.
        Assert.Contains("<p id=\"totals\">6 reports, 6 games,", one);
        Assert.Contains("<td>second-2</td><td>12</td><td>1</td>", one);
        // Both servers run on fake clocks that start at the same instant and are not advanced
        // here, so a time on the page cannot make the two differ.
        Assert.Equal(one, two);
        // One row is expected although two servers started on the schema: a version row added by
        // the second start would fail this.
        Assert.Equal([[(long)StoreMigrations.Postgres.Length]], first.Query("SELECT version FROM schema_version"));
    }

    [Fact]
    public async Task Two_servers_loaded_with_the_same_games_and_players_store_everything_and_count_each_player_once()
    {
        var database = await TestPostgres.NewSchemaAsync();
        // One address for every client here: no per-client limit.
        var shared = new Dictionary<string, string?> { ["Backend:Database"] = database, ["Backend:ReportsPerClientPerSecond"] = "0" };
        await using var first = await TestBackend.StartAsync(shared);
        await using var second = await TestBackend.StartAsync(shared);

        // Both servers' commits meet on the same players, reached in opposite orders; the tables must
        // still count each player once a day.
        const int games = 4, players = 12, clients = 6, reportsEach = 50;
        async Task<List<HttpStatusCode>> Client(TestBackend server, int client, bool backwards)
        {
            var codes = new List<HttpStatusCode>();
            for (var n = 0; n < reportsEach; n++)
            {
                // With 4 games, n = 0, 1, 2, 3, 4 gives g0, g1, g2, g3, g0 forwards and g3, g2,
                // g1, g0, g3 backwards. The player index wraps at 12, so 50 reports take each
                // client through all the players.
                var game = backwards ? games - 1 - (n % games) : n % games;
                using var answer = await server.GetAsync($"games/progress?game_id=g{game}&gaid=p{(client + n) % players}&score={n}");
                codes.Add(answer.StatusCode);
            }

            return codes;
        }

        // The sequence is lazy: the 12 client loops start only when Task.WhenAll enumerates it,
        // and enumerating it again would send the whole load a second time.
        var load = Enumerable.Range(0, clients).SelectMany(c => new[] { Client(first, c, backwards: false), Client(second, c, backwards: true) });
        var codes = (await Task.WhenAll(load)).SelectMany(c => c).ToList();

        Assert.All(codes, code => Assert.Equal(HttpStatusCode.OK, code));
        Assert.DoesNotContain(first.Log.Concat(second.Log), TestBackend.IsError);
        var expected = first.Query("SELECT game_id, COUNT(*), COUNT(DISTINCT gaid) FROM reports GROUP BY game_id ORDER BY game_id");
        // 2 servers x 6 clients x 50 reports = 600 rows.
        Assert.Equal(2L * clients * reportsEach, expected.Sum(row => Convert.ToInt64(row[1])));
        // Each server adds to counters of its own shard; summed, they are the rows' figures.
        Assert.Equal([[0L], [1L]], first.Query("SELECT DISTINCT shard FROM daily_reports ORDER BY shard"));
        // PostgreSQL's SUM over bigint yields numeric, which would arrive as a decimal and not
        // equal the long from COUNT; the casts keep both sides comparable.
        Assert.Equal(expected, first.Query("SELECT game_id, CAST(SUM(reports) AS BIGINT), CAST(SUM(players) AS BIGINT) FROM daily_reports GROUP BY game_id ORDER BY game_id"));
        // Across all games a player counts once, so the sum is 12 and not 12 per game. It relies
        // on both clocks staying on the same day.
        Assert.Equal([[(long)players]], first.Query("SELECT CAST(SUM(players) AS BIGINT) FROM daily_totals"));
        Assert.Equal([[(long)players]], first.Query("SELECT COUNT(*) FROM daily_all_players"));
    }

    [Fact]
    public async Task The_database_stopped_under_load_answers_503_logs_sparingly_recovers_and_loses_nothing_answered()
    {
        // A cluster in its own folder, because halting the server the other tests' schemas live on
        // would break them too.
        var folder = Path.Combine(Path.GetTempPath(), "contrail-pg-own-" + Guid.NewGuid().ToString("N")[..8]);
        var connection = TestPostgres.Cluster("start", folder);
        try
        {
            await using var backend = await TestBackend.StartAsync(new Dictionary<string, string?>
            {
                ["Backend:Database"] = connection,
                ["Backend:ReopenIntervalSeconds"] = "0",
                ["Backend:BusyTimeoutMilliseconds"] = "1000",
                ["Backend:ReportsPerClientPerSecond"] = "0",
            });
            using var load = ReportLoad.Start(backend.BaseAddress, clients: 4, "pg-away");
            await load.FirstAnswer.WaitAsync(TimeSpan.FromSeconds(30));

            TestPostgres.Cluster("halt", folder);
            // The database is resumed only after a refusal has been logged; an earlier resume
            // could leave the load without a single 503 to count below.
            await WaitFor(() => backend.Log.Any(line => TestBackend.IsError(line) && line.Contains("answered 503", StringComparison.Ordinal)));
            using (var away = await backend.GetAsync("readyz"))
            {
                Assert.Equal(HttpStatusCode.ServiceUnavailable, away.StatusCode);
            }

            TestPostgres.Cluster("resume", folder);
            await WaitFor(() => backend.Log.Any(line => line.Contains("is usable again", StringComparison.Ordinal)));
            // Recovered by itself: reports are stored again under the same load.
            var afterResume = (long)backend.Query("SELECT COUNT(*) FROM reports").Single()[0]!;
            await WaitFor(() => (long)backend.Query("SELECT COUNT(*) FROM reports").Single()[0]! > afterResume);
            // The load must stop before the rows are read, or a report answered after the read
            // would look lost.
            var result = await load.StopAsync();

            Assert.True(result.Unavailable > 0, "no 503 while the database was away");
            var stored = StoredReports.Read(connection).Gaids;
            // The check goes one way: a row whose answer never reached the client is allowed, an
            // answered report without a row is not.
            var lost = result.Answered.Where(gaid => !stored.Contains(gaid)).ToList();
            Assert.Empty(lost);
            // Told at most about once a second, not once per refused report.
            var failureLines = backend.Log.Count(line => TestBackend.IsError(line) && line.Contains("not stored and answered 503", StringComparison.Ordinal));
            var openLines = backend.Log.Count(line => TestBackend.IsError(line) && line.Contains("cannot be used", StringComparison.Ordinal));
            // The limit grows with the refusals: 500 of them allow 50 lines, while 7 give 7 / 10 =
            // 0 and fall back to 2.
            Assert.InRange(failureLines, 1, Math.Max(2, result.Unavailable / 10));
            Assert.InRange(openLines, 0, 2);
        }
        finally
        {
            // Reached after a failed assertion as well; the load and the backend, declared inside
            // the try, are already disposed by then.
            TestPostgres.Cluster("stop", folder);
        }
    }

    [Fact]
    public async Task Killing_one_of_two_server_processes_under_load_loses_no_answered_report()
    {
        var database = await TestPostgres.NewSchemaAsync();
        var folder = Directory.CreateTempSubdirectory("contrail-backend-pgkill-");
        try
        {
            using var survivor = await BackendProcess.StartAsync(database, $"--Data:Directory={folder.FullName}");
            using var victim = await BackendProcess.StartAsync(database, $"--Data:Directory={folder.FullName}");
            using var toSurvivor = ReportLoad.Start(survivor.BaseAddress, clients: 4, "survivor");
            using var toVictim = ReportLoad.Start(victim.BaseAddress, clients: 4, "victim");
            // Both loads need an answer before the kill, otherwise the victim might have nothing
            // answered to check.
            await Task.WhenAll(toSurvivor.FirstAnswer, toVictim.FirstAnswer).WaitAsync(TimeSpan.FromSeconds(30));

            await victim.KillAsync();
            var victimResult = await toVictim.StopAsync();
            var survivorResult = await toSurvivor.StopAsync();

            var stored = StoredReports.Read(database).Gaids;
            // Without this, a victim that answered nothing would pass the loss check with an empty
            // list.
            Assert.NotEmpty(victimResult.Answered);
            var lost = victimResult.Answered.Concat(survivorResult.Answered).Where(gaid => !stored.Contains(gaid)).ToList();
            Assert.Empty(lost);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Tests the condition before the first delay, so one that already holds returns at once, then
    /// polls every 20 ms. After 30 seconds the cancelled delay throws and fails the test; a
    /// condition that blocks is not interrupted.
    /// </summary>
    private static async Task WaitFor(Func<bool> condition)
    {
        using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        while (!condition())
        {
            await Task.Delay(20, deadline.Token);
        }
    }
}
