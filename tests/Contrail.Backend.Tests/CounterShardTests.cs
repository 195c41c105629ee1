/*
 * Checks that counters split over several rows, one per writing server, still add up to the right
 * figures. The tests drive running servers over HTTP, then compare the answers and the counter
 * rows queried straight from the store. One test sets a pair of servers on a shared database
 * against a lone server given the same input; one follows how shards are claimed and reused; one
 * builds an older store by hand, lets a starting server migrate it, and compares the counters with
 * a snapshot taken beforehand. Order matters: clocks are set before reports go out, and the older
 * store must exist before its server starts.
 */
using System.Data.Common;
using System.Globalization;
using System.Net;
using System.Text;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Contrail.Backend.Tests;

/// <summary>
/// The counter tables in shards: several writers on one PostgreSQL database each add to rows of
/// their own, every read sums them, and a store made before the shards keeps its figures.
/// </summary>
public sealed class CounterShardTests
{
    private static readonly DateTimeOffset Start = new(2026, 3, 4, 5, 6, 7, 89, TimeSpan.Zero);

    /// <summary>What the page, its exports and the summary show: whole days, the last 24 hours, one game, today so far.</summary>
    private static readonly string[] Views =
    [
        "",
        "?range=24h",
        "?range=7d&game=g1",
        "?from=2026-03-04&to=2026-03-05",
        "?from=2026-03-04&to=2026-03-05&game=g0",
        "summary.json?range=7d",
        "summary.json?from=2026-03-04&to=2026-03-05&game=g1",
        "export/players.csv?from=2026-03-04&to=2026-03-05",
        "export/players.csv?from=2026-03-04&to=2026-03-05&game=g2",
        "export/scores.csv?range=24h",
        "export/events.csv?from=2026-03-04&to=2026-03-05",
        "export/ads.csv?range=7d",
    ];

    /// <summary>
    /// The lone server is the yardstick: no expected figures are written down, so a mistake that
    /// one server and a pair make alike would not show here.
    /// </summary>
    [Fact]
    public async Task Two_servers_writing_to_their_own_shards_show_what_one_server_shows_for_the_same_reports()
    {
        // One schema is made and both servers of the pair get it through the same settings; the
        // lone server is started without it, so its counters stay apart.
        var shared = new Dictionary<string, string?> { ["Backend:Database"] = await TestPostgres.NewSchemaAsync(), ["Backend:ReportsPerClientPerSecond"] = "0" };
        await using var first = await TestBackend.StartAsync(shared);
        await using var second = await TestBackend.StartAsync(shared);
        await using var alone = await TestBackend.StartAsync(new Dictionary<string, string?> { ["Backend:ReportsPerClientPerSecond"] = "0" }, store: "postgres");
        TestBackend[] clocks = [first, second, alone];

        // The same reports, one after another: to the pair in turn, all to the one alone. Players
        // come back to other games and to the other server, across two hours and two days.
        var n = 0;
        // From 05:06 on 4 March the rounds fall at 05:06, 06:06 and, 25 hours on, 06:06 on 5
        // March: two hours of one day, then the next day. The 54 reports share one running n,
        // which is not reset between rounds.
        foreach (var (hours, count) in new[] { (0, 24), (1, 18), (25, 12) })
        {
            foreach (var backend in clocks)
            {
                // All three clocks must stand at the same instant, because the day and hour of a
                // counter row and the relative ranges of the views depend on them.
                backend.Clock.SetUtcNow(Start.AddHours(hours));
            }

            for (var i = 0; i < count; i++, n++)
            {
                var report = Report(n);
                // Even n goes to first, odd n to second. Player and game repeat after 21 reports,
                // an odd step, so n = 0 and n = 21 are both p0 in g0 on the same day but reach
                // different servers. That player may be counted in one shard only, or the sum over
                // shards comes out too high.
                await SendAsync(n % 2 == 0 ? first : second, report);
                await SendAsync(alone, report);
            }

            var batch = Events(hours);
            await PostEventsAsync(n % 2 == 0 ? second : first, batch);
            await PostEventsAsync(alone, batch);
        }

        // Proves that the pair really wrote to two shards and the lone server to one; without this
        // the comparisons below could pass with no summing across shards at all.
        Assert.Equal([[2L]], first.Query("SELECT COUNT(DISTINCT shard) FROM daily_reports"));
        Assert.Equal([[2L]], first.Query("SELECT COUNT(DISTINCT shard) FROM hourly_reports"));
        Assert.Equal([[1L]], alone.Query("SELECT COUNT(DISTINCT shard) FROM daily_reports"));
        foreach (var view in Views)
        {
            // Each view is read from both servers of the pair, since either must include the rows
            // that the other one wrote.
            var expected = await ReadAsync(alone, view);
            Assert.Equal(expected, await ReadAsync(first, view));
            Assert.Equal(expected, await ReadAsync(second, view));
        }

        // The day's players, summed over the shards, are the distinct players of the rows.
        Assert.Equal(
            alone.Query("SELECT substr(received, 1, 10), COUNT(DISTINCT gaid) FROM reports WHERE gaid <> '' GROUP BY 1 ORDER BY 1"),
            first.Query("SELECT day, CAST(SUM(players) AS BIGINT) FROM daily_totals GROUP BY day ORDER BY day"));
    }

    [Fact]
    public async Task Servers_on_one_database_claim_different_shards_and_a_stopped_servers_shard_is_taken_again()
    {
        var shared = new Dictionary<string, string?> { ["Backend:Database"] = await TestPostgres.NewSchemaAsync() };
        var backends = new List<TestBackend>();
        try
        {
            // Each server is started and sends its report before the next one starts, so the
            // shards come out as 0, 1 and 2. A server joins the list as soon as it runs, so the
            // finally block disposes those already started even if a later start throws.
            for (var i = 0; i < 3; i++)
            {
                backends.Add(await TestBackend.StartAsync(shared));
                await SendAsync(backends[^1], $"games/progress?game_id=g&gaid=p{i}&score={i}");
            }

            // The three reports share a day and a game, so only the shard tells their rows apart.
            Assert.Equal([[0L], [1L], [2L]], backends[0].Query("SELECT shard FROM daily_reports ORDER BY shard"));

            // Stopping must free shard 1 while 0 and 2 stay held. The restarted server then adds
            // p9 to the existing row, giving shard 1 two reports; a fresh claim would have shown
            // up as a row for shard 3.
            await backends[1].StopServerAsync();
            await backends[1].StartServerAsync(shared);
            await SendAsync(backends[1], "games/progress?game_id=g&gaid=p9&score=9");

            Assert.Equal([[0L, 1L], [1L, 2L], [2L, 1L]], backends[0].Query("SELECT shard, reports FROM daily_reports ORDER BY shard"));
        }
        finally
        {
            foreach (var backend in backends)
            {
                await backend.DisposeAsync();
            }
        }
    }

    [Theory]
    [MemberData(nameof(Stores.Each), MemberType = typeof(Stores))]
    public async Task A_store_from_before_the_shards_keeps_every_counter_and_adds_to_it(string store)
    {
        // The store as the previous version left it: reports and events, then the per-day and per-hour steps.
        var steps = store == "sqlite" ? StoreMigrations.Sqlite : StoreMigrations.Postgres;
        // Filled by Build, whichever store calls it, and read after the server has started; it
        // holds one list of rows for each counter table, in the order of
        // DailyRollup.CounterTables.
        List<object?[]>[] before = [];
        void Build(DbConnection connection)
        {
            // The rows go in between the second and third steps, so that steps[2] and steps[3]
            // have to count reports and events that already exist. Version 4 records the four
            // steps run here, which leaves the later ones to the server.
            Execute(connection, StoreMigrations.VersionTable + ";" + steps[0] + ";" + steps[1]);
            Execute(connection, """
                INSERT INTO reports (received, game_id, gaid, score, pairs, kind) VALUES
                  ('2026-03-03T22:00:00.000Z', 'g', 'a', 120, '[["score","120"],["is_new_record","True"]]', 'game_over'),
                  ('2026-03-04T03:00:00.000Z', 'g', 'a', 80, '[["score","80"],["is_new_record","False"]]', 'game_over'),
                  ('2026-03-04T03:10:00.000Z', 'g', 'b', 10, '[["score","10"],["amount","1"],["is_new_record","True"]]', 'coin'),
                  ('2026-03-04T04:00:00.000Z', 'h', 'b', NULL, '[["type","fb_login"],["is_new_record","True"]]', 'social_login'),
                  ('2026-03-04T04:30:00.000Z', 'h', '', NULL, '[]', 'other');
                INSERT INTO events (event_id, received, time, game_id, source, name, params, ad_format, ad_unit, revenue) VALUES
                  ('e1', '2026-03-04T04:00:00.000Z', '2026-03-04T03:59:00.000Z', 'g', 'analytics', 'ad_impression', '[]', 'INTER', 'unit-7', 0.25),
                  ('e2', '2026-03-04T04:00:00.000Z', '2026-03-04T03:59:30.000Z', 'g', 'analytics', 'ad_impression', '[]', 'INTER', 'unit-7', 0.5),
                  ('e3', '2026-03-04T04:00:00.000Z', '2026-03-03T23:00:00.000Z', 'h', 'social', 'app_launch', '[]', NULL, NULL, NULL);
                """);
            Execute(connection, steps[2] + ";" + steps[3] + ";" + "INSERT INTO schema_version (version) VALUES (4)");
            // Must be taken before the server starts, as its migrations change these tables.
            // Sorting by the key gives both sides of the later comparison the same order.
            before = [.. DailyRollup.CounterTables.Select(t => Rows(connection, $"SELECT * FROM {t.Table} ORDER BY {Keys(t.Key)}"))];
        }

        var settings = new Dictionary<string, string?>();
        if (store == "postgres")
        {
            // PostgreSQL can be prepared ahead of the start, while the SQLite file has to be built
            // in the prepare callback, where the server's folder is known.
            settings["Backend:Database"] = await TestPostgres.NewSchemaAsync();
            using var connection = new NpgsqlConnection(settings["Backend:Database"]);
            connection.Open();
            Build(connection);
        }

        await using var backend = await TestBackend.StartAsync(settings, prepare: folder =>
        {
            if (store == "sqlite")
            {
                // Without pooling, disposing the connection really closes the file, so no handle
                // is left on it when the server opens it.
                using var connection = new SqliteConnection($"Data Source={Path.Combine(folder, "backend.db")};Pooling=False");
                connection.Open();
                Build(connection);
            }
        });
        var page = await ReadAsync(backend, "?from=2026-03-03&to=2026-03-04");
        var players = await ReadAsync(backend, "export/players.csv?from=2026-03-03&to=2026-03-04");

        // The version equals the number of steps, so the server ran the rest of them; Single also
        // demands that the version table holds exactly one row.
        Assert.Equal([(long)steps.Length], backend.Query("SELECT version FROM schema_version").Single());
        for (var i = 0; i < before.Length; i++)
        {
            var (table, key, columns) = DailyRollup.CounterTables[i];
            // The snapshot came from SELECT *, so this matches only if the older table had its key
            // columns first and its counted columns next, in the order that CounterTables gives.
            // Old rows must all land in shard 0.
            Assert.Equal(before[i], backend.Query($"SELECT {Keys(key)}, {Keys(columns)} FROM {table} WHERE shard = 0 ORDER BY {Keys(key)}"));
            Assert.Equal([[0L]], backend.Query($"SELECT COUNT(*) FROM {table} WHERE shard <> 0"));
        }

        Assert.Contains("<p id=\"totals\">5 reports, 2 games,", page);
        // On 4 March a and b make 2 players, b counting once though seen in both g and h. The
        // blank gaid is the one without an id, and the 4 reports are a game over, a coin, a login
        // and one other.
        Assert.Equal(
            "Day,Players,Reports without an advertising id,Games,Coins picked up,Social logins,Reports\r\n" +
            "2026-03-03,1,0,1,0,0,1\r\n2026-03-04,2,1,1,1,1,4\r\n",
            players);

        // A new report adds to the row already there: the shard is in the key.
        await SendAsync(backend, "games/progress?game_id=g&gaid=c&score=5&amount=1&is_new_record=False");
        // Game g had two reports from a and b that day; the new one from c makes 3 and 3, still in
        // shard 0. The day's total likewise goes from 2 players to 3.
        Assert.Equal(
            [["2026-03-04", "g", 0L, 3L, 3L]],
            backend.Query("SELECT day, game_id, shard, reports, players FROM daily_reports WHERE day = '2026-03-04' AND game_id = 'g'"));
        Assert.Equal([["2026-03-04", 0L, 3L]], backend.Query("SELECT day, shard, players FROM daily_totals WHERE day = '2026-03-04'"));
    }

    /// <summary>A report of one of three games from one of seven players (every fifth without one): a game over, a coin or a login.</summary>
    private static string Report(int n)
    {
        // For example, n = 1 gives p3 in g1, n = 3 gives p2 in g0 and n = 4 gives no player. The
        // result depends on n alone, so the pair and the lone server can be sent identical input.
        var gaid = n % 5 == 4 ? "" : "p" + (n * 3 % 7).ToString(CultureInfo.InvariantCulture);
        var game = "g" + (n % 3).ToString(CultureInfo.InvariantCulture);
        // The remainder that picks the game also picks the kind, so g0 gets game overs, g1 coins
        // and g2 logins. Game over scores run through 0, 50, 100 and 150.
        return (n % 3) switch
        {
            0 => $"games/progress?game_id={game}&gaid={gaid}&score={n % 4 * 50}&is_new_record=False",
            1 => $"games/progress?game_id={game}&gaid={gaid}&score={n}&amount=1&is_new_record=True",
            _ => $"games/progress?game_id={game}&gaid={gaid}&type=fb_login&is_new_record=True",
        };
    }

    /// <summary>An ad impression and a launch at the given hour after the start, with ids of their own.</summary>
    private static string Events(int hours)
    {
        var time = Start.AddHours(hours).AddMinutes(-1).ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
        // Two hex digits keep the ids equally long in each round: 0, 1 and 25 become 00, 01 and
        // 19. Rounds must differ here, or their events would share ids.
        var id = hours.ToString("x2", CultureInfo.InvariantCulture);
        return $$$"""
            {"game_id":"g1","batch_id":"000000000000000000000000000000{{{id}}}","events":[
            {"id":"a{{{id}}}00000000000000000000000000000","time":"{{{time}}}","source":"analytics","name":"ad_impression","params":[["ad_unit_name","unit-{{{hours % 2}}}"],["ad_format","INTER"],["value",0.125],["currency","USD"]]},
            {"id":"b{{{id}}}00000000000000000000000000000","time":"{{{time}}}","source":"social","name":"app_launch","params":[]}]}
            """;
    }

    private static async Task SendAsync(TestBackend backend, string relative)
    {
        using var answer = await backend.GetAsync(relative);
        // Checked at once, so that a refused report fails here and not later as a puzzling
        // difference in the figures.
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
    }

    private static async Task PostEventsAsync(TestBackend backend, string json)
    {
        using var content = new StringContent(json, Encoding.UTF8, "application/json");
        using var answer = await backend.Http.PostAsync(new Uri(backend.BaseAddress, "analytics/batch"), content);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
    }

    private static async Task<string> ReadAsync(TestBackend backend, string relative)
    {
        using var answer = await backend.GetAsync(relative);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        return await answer.Content.ReadAsStringAsync();
    }

    private static void Execute(DbConnection connection, string sql)
    {
        // The text may hold several statements parted by semicolons, which run as one command.
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>Rows with whole numbers as long, as <see cref="TestBackend.Query"/> gives them.</summary>
    private static List<object?[]> Rows(DbConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        using var reader = command.ExecuteReader();
        var rows = new List<object?[]>();
        while (reader.Read())
        {
            var row = new object?[reader.FieldCount];
            for (var i = 0; i < row.Length; i++)
            {
                // Boxed numbers of different types are not equal, so int, short and decimal are
                // widened to long before comparing. Convert.ToInt64 rounds, so a decimal column
                // must hold whole numbers; doubles such as revenue pass through unchanged.
                row[i] = reader.IsDBNull(i) ? null : reader.GetValue(i) switch
                {
                    int or short or decimal => Convert.ToInt64(reader.GetValue(i), CultureInfo.InvariantCulture),
                    var value => value,
                };
            }

            rows.Add(row);
        }

        return rows;
    }

    /// <summary>
    /// Keeps the first word of each comma-separated entry, so "a TEXT, b BIGINT" becomes "a, b" and
    /// a list of bare names stays as it is. An entry must not contain a comma of its own.
    /// </summary>
    private static string Keys(string columns) =>
        string.Join(", ", columns.Split(',').Select(column => column.Trim().Split(' ')[0]));
}
