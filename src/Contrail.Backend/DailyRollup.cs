namespace Contrail.Backend;

/// <summary>
/// What one commit adds to the per-day tables the page reads, so the page never counts millions
/// of rows: reports by kind, distinct players (per game and over all games), game-over scores,
/// analytics events by name, ad impressions and revenue by format and unit. The writer fills it
/// from the batch and writes it in the same transaction as the rows themselves, so the tables and
/// the rows never disagree. Each counter row also carries a shard: every writer process adds to
/// its own, and a read sums them. Days are UTC: a report's by its time received, an event's by its own time.
/// The same counters also go to per-hour tables (every figure that adds up across hours: reports by
/// kind, scores, events, ads; distinct players do not, and are counted from an index over the rows),
/// so a range of whole hours, such as the last 24 hours, is read from a few hundred rows too.
/// </summary>
internal sealed class DailyRollup
{
    public const string Schema = """
        CREATE TABLE IF NOT EXISTS daily_reports (
            day TEXT NOT NULL, game_id TEXT NOT NULL,
            reports BIGINT NOT NULL, without_gaid BIGINT NOT NULL, games BIGINT NOT NULL,
            coins BIGINT NOT NULL, logins BIGINT NOT NULL, players BIGINT NOT NULL,
            PRIMARY KEY (day, game_id));
        CREATE TABLE IF NOT EXISTS daily_players (day TEXT NOT NULL, game_id TEXT NOT NULL, gaid TEXT NOT NULL, PRIMARY KEY (day, game_id, gaid));
        CREATE TABLE IF NOT EXISTS daily_all_players (day TEXT NOT NULL, gaid TEXT NOT NULL, PRIMARY KEY (day, gaid));
        CREATE TABLE IF NOT EXISTS daily_totals (day TEXT NOT NULL PRIMARY KEY, players BIGINT NOT NULL);
        CREATE TABLE IF NOT EXISTS daily_scores (day TEXT NOT NULL, game_id TEXT NOT NULL, score BIGINT NOT NULL, games BIGINT NOT NULL, PRIMARY KEY (day, game_id, score));
        CREATE TABLE IF NOT EXISTS daily_events (day TEXT NOT NULL, game_id TEXT NOT NULL, name TEXT NOT NULL, events BIGINT NOT NULL, PRIMARY KEY (day, game_id, name));
        CREATE TABLE IF NOT EXISTS daily_ads (
            day TEXT NOT NULL, game_id TEXT NOT NULL, ad_format TEXT NOT NULL, ad_unit TEXT NOT NULL,
            impressions BIGINT NOT NULL, revenue DOUBLE PRECISION NOT NULL,
            PRIMARY KEY (day, game_id, ad_format, ad_unit));
        CREATE INDEX IF NOT EXISTS reports_game_over_score ON reports (score) WHERE kind = 'game_over';
        INSERT INTO daily_players (day, game_id, gaid) SELECT DISTINCT substr(received, 1, 10), game_id, gaid FROM reports WHERE gaid <> '';
        INSERT INTO daily_all_players (day, gaid) SELECT DISTINCT substr(received, 1, 10), gaid FROM reports WHERE gaid <> '';
        INSERT INTO daily_reports (day, game_id, reports, without_gaid, games, coins, logins, players)
            SELECT substr(received, 1, 10), game_id, COUNT(*),
                   SUM(CASE WHEN gaid = '' THEN 1 ELSE 0 END),
                   SUM(CASE WHEN kind = 'game_over' THEN 1 ELSE 0 END),
                   SUM(CASE WHEN kind = 'coin' THEN 1 ELSE 0 END),
                   SUM(CASE WHEN kind = 'social_login' THEN 1 ELSE 0 END), 0
            FROM reports GROUP BY substr(received, 1, 10), game_id;
        UPDATE daily_reports SET players = (SELECT COUNT(*) FROM daily_players p WHERE p.day = daily_reports.day AND p.game_id = daily_reports.game_id);
        INSERT INTO daily_totals (day, players) SELECT day, COUNT(*) FROM daily_all_players GROUP BY day;
        INSERT INTO daily_scores (day, game_id, score, games)
            SELECT substr(received, 1, 10), game_id, score, COUNT(*) FROM reports WHERE kind = 'game_over' AND score IS NOT NULL
            GROUP BY substr(received, 1, 10), game_id, score;
        INSERT INTO daily_events (day, game_id, name, events) SELECT substr(time, 1, 10), game_id, name, COUNT(*) FROM events GROUP BY substr(time, 1, 10), game_id, name;
        INSERT INTO daily_ads (day, game_id, ad_format, ad_unit, impressions, revenue)
            SELECT substr(time, 1, 10), game_id, COALESCE(ad_format, ''), COALESCE(ad_unit, ''), COUNT(*), COALESCE(SUM(revenue), 0)
            FROM events WHERE name = 'ad_impression' GROUP BY substr(time, 1, 10), game_id, COALESCE(ad_format, ''), COALESCE(ad_unit, '');
        """;

    /// <summary>The per-hour tables, filled from the rows already there; hours are "yyyy-MM-ddTHH".</summary>
    public const string HourlySchema = """
        CREATE TABLE IF NOT EXISTS hourly_reports (
            hour TEXT NOT NULL, game_id TEXT NOT NULL,
            reports BIGINT NOT NULL, without_gaid BIGINT NOT NULL, games BIGINT NOT NULL,
            coins BIGINT NOT NULL, logins BIGINT NOT NULL,
            PRIMARY KEY (hour, game_id));
        CREATE TABLE IF NOT EXISTS hourly_scores (hour TEXT NOT NULL, game_id TEXT NOT NULL, score BIGINT NOT NULL, games BIGINT NOT NULL, PRIMARY KEY (hour, game_id, score));
        CREATE TABLE IF NOT EXISTS hourly_events (hour TEXT NOT NULL, game_id TEXT NOT NULL, name TEXT NOT NULL, events BIGINT NOT NULL, PRIMARY KEY (hour, game_id, name));
        CREATE TABLE IF NOT EXISTS hourly_ads (
            hour TEXT NOT NULL, game_id TEXT NOT NULL, ad_format TEXT NOT NULL, ad_unit TEXT NOT NULL,
            impressions BIGINT NOT NULL, revenue DOUBLE PRECISION NOT NULL,
            PRIMARY KEY (hour, game_id, ad_format, ad_unit));
        DROP INDEX IF EXISTS reports_received;
        CREATE INDEX IF NOT EXISTS reports_received_players ON reports (received, game_id, gaid);
        INSERT INTO hourly_reports (hour, game_id, reports, without_gaid, games, coins, logins)
            SELECT substr(received, 1, 13), game_id, COUNT(*),
                   SUM(CASE WHEN gaid = '' THEN 1 ELSE 0 END),
                   SUM(CASE WHEN kind = 'game_over' THEN 1 ELSE 0 END),
                   SUM(CASE WHEN kind = 'coin' THEN 1 ELSE 0 END),
                   SUM(CASE WHEN kind = 'social_login' THEN 1 ELSE 0 END)
            FROM reports GROUP BY substr(received, 1, 13), game_id;
        INSERT INTO hourly_scores (hour, game_id, score, games)
            SELECT substr(received, 1, 13), game_id, score, COUNT(*) FROM reports WHERE kind = 'game_over' AND score IS NOT NULL
            GROUP BY substr(received, 1, 13), game_id, score;
        INSERT INTO hourly_events (hour, game_id, name, events) SELECT substr(time, 1, 13), game_id, name, COUNT(*) FROM events GROUP BY substr(time, 1, 13), game_id, name;
        INSERT INTO hourly_ads (hour, game_id, ad_format, ad_unit, impressions, revenue)
            SELECT substr(time, 1, 13), game_id, COALESCE(ad_format, ''), COALESCE(ad_unit, ''), COUNT(*), COALESCE(SUM(revenue), 0)
            FROM events WHERE name = 'ad_impression' GROUP BY substr(time, 1, 13), game_id, COALESCE(ad_format, ''), COALESCE(ad_unit, '');
        """;

    public const string InsertPlayer = "INSERT INTO daily_players (day, game_id, gaid) VALUES ($1, $2, $3) ON CONFLICT DO NOTHING";
    public const string InsertAllPlayer = "INSERT INTO daily_all_players (day, gaid) VALUES ($1, $2) ON CONFLICT DO NOTHING";

    public const string UpsertReports = """
        INSERT INTO daily_reports (day, game_id, reports, without_gaid, games, coins, logins, players, shard) VALUES ($1, $2, $3, $4, $5, $6, $7, $8, $9)
        ON CONFLICT (day, game_id, shard) DO UPDATE SET reports = daily_reports.reports + excluded.reports,
            without_gaid = daily_reports.without_gaid + excluded.without_gaid, games = daily_reports.games + excluded.games,
            coins = daily_reports.coins + excluded.coins, logins = daily_reports.logins + excluded.logins,
            players = daily_reports.players + excluded.players
        """;

    public const string UpsertTotals = "INSERT INTO daily_totals (day, players, shard) VALUES ($1, $2, $3) ON CONFLICT (day, shard) DO UPDATE SET players = daily_totals.players + excluded.players";

    public const string UpsertScores = "INSERT INTO daily_scores (day, game_id, score, games, shard) VALUES ($1, $2, $3, $4, $5) ON CONFLICT (day, game_id, score, shard) DO UPDATE SET games = daily_scores.games + excluded.games";

    public const string UpsertEvents = "INSERT INTO daily_events (day, game_id, name, events, shard) VALUES ($1, $2, $3, $4, $5) ON CONFLICT (day, game_id, name, shard) DO UPDATE SET events = daily_events.events + excluded.events";

    public const string UpsertAds = """
        INSERT INTO daily_ads (day, game_id, ad_format, ad_unit, impressions, revenue, shard) VALUES ($1, $2, $3, $4, $5, $6, $7)
        ON CONFLICT (day, game_id, ad_format, ad_unit, shard) DO UPDATE SET impressions = daily_ads.impressions + excluded.impressions, revenue = daily_ads.revenue + excluded.revenue
        """;

    public const string UpsertHourReports = """
        INSERT INTO hourly_reports (hour, game_id, reports, without_gaid, games, coins, logins, shard) VALUES ($1, $2, $3, $4, $5, $6, $7, $8)
        ON CONFLICT (hour, game_id, shard) DO UPDATE SET reports = hourly_reports.reports + excluded.reports,
            without_gaid = hourly_reports.without_gaid + excluded.without_gaid, games = hourly_reports.games + excluded.games,
            coins = hourly_reports.coins + excluded.coins, logins = hourly_reports.logins + excluded.logins
        """;

    public const string UpsertHourScores = "INSERT INTO hourly_scores (hour, game_id, score, games, shard) VALUES ($1, $2, $3, $4, $5) ON CONFLICT (hour, game_id, score, shard) DO UPDATE SET games = hourly_scores.games + excluded.games";

    public const string UpsertHourEvents = "INSERT INTO hourly_events (hour, game_id, name, events, shard) VALUES ($1, $2, $3, $4, $5) ON CONFLICT (hour, game_id, name, shard) DO UPDATE SET events = hourly_events.events + excluded.events";

    public const string UpsertHourAds = """
        INSERT INTO hourly_ads (hour, game_id, ad_format, ad_unit, impressions, revenue, shard) VALUES ($1, $2, $3, $4, $5, $6, $7)
        ON CONFLICT (hour, game_id, ad_format, ad_unit, shard) DO UPDATE SET impressions = hourly_ads.impressions + excluded.impressions, revenue = hourly_ads.revenue + excluded.revenue
        """;

    /// <summary>
    /// The counter tables and their keys (before the shard). Each writer adds to rows of its own
    /// shard, so writers in several processes never wait on the same counter row; the page sums
    /// the shards. The distinct-player tables have no shard: a player is new to a day once, in
    /// whichever shard inserts it first, so the shards' player counts add up to the truth.
    /// </summary>
    public static readonly (string Table, string Key, string Columns)[] CounterTables =
    [
        ("daily_reports", "day TEXT NOT NULL, game_id TEXT NOT NULL",
            "reports BIGINT NOT NULL, without_gaid BIGINT NOT NULL, games BIGINT NOT NULL, coins BIGINT NOT NULL, logins BIGINT NOT NULL, players BIGINT NOT NULL"),
        ("daily_totals", "day TEXT NOT NULL", "players BIGINT NOT NULL"),
        ("daily_scores", "day TEXT NOT NULL, game_id TEXT NOT NULL, score BIGINT NOT NULL", "games BIGINT NOT NULL"),
        ("daily_events", "day TEXT NOT NULL, game_id TEXT NOT NULL, name TEXT NOT NULL", "events BIGINT NOT NULL"),
        ("daily_ads", "day TEXT NOT NULL, game_id TEXT NOT NULL, ad_format TEXT NOT NULL, ad_unit TEXT NOT NULL", "impressions BIGINT NOT NULL, revenue DOUBLE PRECISION NOT NULL"),
        ("hourly_reports", "hour TEXT NOT NULL, game_id TEXT NOT NULL",
            "reports BIGINT NOT NULL, without_gaid BIGINT NOT NULL, games BIGINT NOT NULL, coins BIGINT NOT NULL, logins BIGINT NOT NULL"),
        ("hourly_scores", "hour TEXT NOT NULL, game_id TEXT NOT NULL, score BIGINT NOT NULL", "games BIGINT NOT NULL"),
        ("hourly_events", "hour TEXT NOT NULL, game_id TEXT NOT NULL, name TEXT NOT NULL", "events BIGINT NOT NULL"),
        ("hourly_ads", "hour TEXT NOT NULL, game_id TEXT NOT NULL, ad_format TEXT NOT NULL, ad_unit TEXT NOT NULL", "impressions BIGINT NOT NULL, revenue DOUBLE PRECISION NOT NULL"),
    ];

    /// <summary>Shards a store's writers may take (PostgreSQL); SQLite's one writer uses shard 0.</summary>
    public const int Shards = 64;

    /// <summary>
    /// SQLite cannot change a primary key in place: each counter table is made again with the
    /// shard in its key, its rows copied in as shard 0, the old table dropped and the new one
    /// renamed, all in the migration's transaction.
    /// </summary>
    public static string SqliteShardSchema => string.Concat(CounterTables.Select(t =>
    {
        var keys = Names(t.Key);
        var all = keys + ", " + Names(t.Columns);
        return $"""
            CREATE TABLE {t.Table}_sharded ({t.Key}, shard INTEGER NOT NULL DEFAULT 0, {t.Columns}, PRIMARY KEY ({keys}, shard));
            INSERT INTO {t.Table}_sharded ({all}, shard) SELECT {all}, 0 FROM {t.Table};
            DROP TABLE {t.Table};
            ALTER TABLE {t.Table}_sharded RENAME TO {t.Table};

            """;
    }));

    /// <summary>PostgreSQL adds the column (shard 0 for the rows there) and replaces the primary key.</summary>
    public static string PostgresShardSchema => string.Concat(CounterTables.Select(t => $"""
        ALTER TABLE {t.Table} ADD COLUMN shard SMALLINT NOT NULL DEFAULT 0;
        ALTER TABLE {t.Table} DROP CONSTRAINT {t.Table}_pkey, ADD PRIMARY KEY ({Names(t.Key)}, shard);

        """));

    private static string Names(string columns) =>
        string.Join(", ", columns.Split(',').Select(column => column.Trim().Split(' ')[0]));

    private readonly Dictionary<(string Day, string Game), long[]> _reports = [];
    private readonly Dictionary<(string Hour, string Game), long[]> _hourReports = [];
    private readonly Dictionary<(string Hour, string Game, long Score), long> _hourScores = [];
    private readonly Dictionary<(string Hour, string Game, string Name), long> _hourEvents = [];
    private readonly Dictionary<(string Hour, string Game, string Format, string Unit), (long Count, double Revenue)> _hourAds = [];
    private readonly HashSet<(string Day, string Game, string Gaid)> _players = [];
    private readonly HashSet<(string Day, string Gaid)> _allPlayers = [];
    private readonly Dictionary<(string Day, string Game, long Score), long> _scores = [];
    private readonly Dictionary<(string Day, string Game, string Name), long> _events = [];
    private readonly Dictionary<(string Day, string Game, string Format, string Unit), (long Count, double Revenue)> _ads = [];

    private readonly short _shard;

    /// <param name="shard">The shard of the counter tables this writer adds to.</param>
    public DailyRollup(short shard = 0)
    {
        _shard = shard;
    }

    public bool IsEmpty => _reports.Count == 0 && _events.Count == 0;

    public void AddReport(PendingWrite item)
    {
        var report = item.Report!;
        var day = item.Received[..10];
        var hour = item.Received[..13];
        var key = (day, report.GameId);
        if (!_reports.TryGetValue(key, out var counts))
        {
            _reports[key] = counts = new long[5];
        }

        if (!_hourReports.TryGetValue((hour, report.GameId), out var hourCounts))
        {
            _hourReports[(hour, report.GameId)] = hourCounts = new long[5];
        }

        var column = item.Kind switch
        {
            ReportKinds.GameOver => 2,
            ReportKinds.Coin => 3,
            ReportKinds.SocialLogin => 4,
            _ => -1,
        };
        hourCounts[0]++;
        if (column >= 0)
        {
            hourCounts[column]++;
        }

        if (item.Kind == ReportKinds.GameOver && report.Score is { } hourScore)
        {
            _hourScores[(hour, report.GameId, hourScore)] = _hourScores.GetValueOrDefault((hour, report.GameId, hourScore)) + 1;
        }

        counts[0]++;
        if (report.Gaid.Length == 0)
        {
            counts[1]++;
            hourCounts[1]++;
        }
        else
        {
            _players.Add((day, report.GameId, report.Gaid));
            _allPlayers.Add((day, report.Gaid));
        }

        switch (item.Kind)
        {
            case ReportKinds.GameOver:
                counts[2]++;
                if (report.Score is { } score)
                {
                    _scores[(day, report.GameId, score)] = _scores.GetValueOrDefault((day, report.GameId, score)) + 1;
                }

                break;
            case ReportKinds.Coin:
                counts[3]++;
                break;
            case ReportKinds.SocialLogin:
                counts[4]++;
                break;
        }
    }

    /// <summary>An event that was new to the store (one already held is never counted again).</summary>
    public void AddEvent(string gameId, AnalyticsEvent e)
    {
        var day = e.Time[..10];
        var hour = e.Time[..13];
        _events[(day, gameId, e.Name)] = _events.GetValueOrDefault((day, gameId, e.Name)) + 1;
        _hourEvents[(hour, gameId, e.Name)] = _hourEvents.GetValueOrDefault((hour, gameId, e.Name)) + 1;
        if (e.Name == AnalyticsIngest.ImpressionEvent)
        {
            var key = (day, gameId, e.AdFormat ?? "", e.AdUnit ?? "");
            var (count, revenue) = _ads.GetValueOrDefault(key);
            _ads[key] = (count + 1, revenue + (e.Revenue ?? 0));
            var hourKey = (hour, gameId, e.AdFormat ?? "", e.AdUnit ?? "");
            var (hourCount, hourRevenue) = _hourAds.GetValueOrDefault(hourKey);
            _hourAds[hourKey] = (hourCount + 1, hourRevenue + (e.Revenue ?? 0));
        }
    }

    /// <summary>
    /// Writes the rollup through <paramref name="execute"/> (SQL, positional values; answers the rows
    /// it changed): first the players, to learn which are new that day, then every counter. Each
    /// table's rows go in key order, the tables always in the same order, so writers in several
    /// processes that meet on the same rows (a day's total, a game's day) wait for each other in
    /// turn and never deadlock. The counters go to this writer's own shard, so only the player
    /// rows (the same player reaching two processes at once) are ever waited for.
    /// </summary>
    public void Write(Func<string, object[], int> execute) =>
        Write(
            players => [.. players.Select(c => execute(c.Sql, c.Values))],
            counters =>
            {
                foreach (var (sql, values) in counters)
                {
                    execute(sql, values);
                }
            });

    /// <summary>
    /// The same, with each step's commands given at once (a store that can send them in one round
    /// trip): <paramref name="insertPlayers"/> runs the player inserts and answers the rows each
    /// added; <paramref name="upsertCounters"/> is given the counters' upserts, whose answers nothing
    /// needs, to run before the transaction ends.
    /// </summary>
    public void Write(Func<IReadOnlyList<(string Sql, object[] Values)>, int[]> insertPlayers, Action<IReadOnlyList<(string Sql, object[] Values)>> upsertCounters)
    {
        var players = _players.Order(KeyOrder.Instance).ToList();
        var allPlayers = _allPlayers.Order(KeyOrder.Instance).ToList();
        var firstStep = new List<(string, object[])>(players.Count + allPlayers.Count);
        firstStep.AddRange(players.Select(p => (InsertPlayer, new object[] { p.Day, p.Game, p.Gaid })));
        firstStep.AddRange(allPlayers.Select(p => (InsertAllPlayer, new object[] { p.Day, p.Gaid })));
        var added = firstStep.Count == 0 ? [] : insertPlayers(firstStep);

        var newPlayers = new Dictionary<(string, string), long>();
        var newAll = new Dictionary<string, long>(StringComparer.Ordinal);
        for (var i = 0; i < players.Count; i++)
        {
            if (added[i] > 0)
            {
                newPlayers[(players[i].Day, players[i].Game)] = newPlayers.GetValueOrDefault((players[i].Day, players[i].Game)) + 1;
            }
        }

        for (var i = 0; i < allPlayers.Count; i++)
        {
            if (added[players.Count + i] > 0)
            {
                newAll[allPlayers[i].Day] = newAll.GetValueOrDefault(allPlayers[i].Day) + 1;
            }
        }

        var counters = new List<(string, object[])>();
        foreach (var ((day, game), c) in _reports.OrderBy(r => r.Key, KeyOrder.Instance))
        {
            counters.Add((UpsertReports, [day, game, c[0], c[1], c[2], c[3], c[4], newPlayers.GetValueOrDefault((day, game)), _shard]));
        }

        foreach (var (day, count) in newAll.OrderBy(t => t.Key, StringComparer.Ordinal))
        {
            counters.Add((UpsertTotals, [day, count, _shard]));
        }

        foreach (var ((day, game, score), count) in _scores.OrderBy(s => s.Key, KeyOrder.Instance))
        {
            counters.Add((UpsertScores, [day, game, score, count, _shard]));
        }

        foreach (var ((day, game, name), count) in _events.OrderBy(e => e.Key, KeyOrder.Instance))
        {
            counters.Add((UpsertEvents, [day, game, name, count, _shard]));
        }

        foreach (var ((day, game, format, unit), (count, revenue)) in _ads.OrderBy(a => a.Key, KeyOrder.Instance))
        {
            counters.Add((UpsertAds, [day, game, format, unit, count, revenue, _shard]));
        }

        foreach (var ((hour, game), c) in _hourReports.OrderBy(r => r.Key, KeyOrder.Instance))
        {
            counters.Add((UpsertHourReports, [hour, game, c[0], c[1], c[2], c[3], c[4], _shard]));
        }

        foreach (var ((hour, game, score), count) in _hourScores.OrderBy(s => s.Key, KeyOrder.Instance))
        {
            counters.Add((UpsertHourScores, [hour, game, score, count, _shard]));
        }

        foreach (var ((hour, game, name), count) in _hourEvents.OrderBy(e => e.Key, KeyOrder.Instance))
        {
            counters.Add((UpsertHourEvents, [hour, game, name, count, _shard]));
        }

        foreach (var ((hour, game, format, unit), (count, revenue)) in _hourAds.OrderBy(a => a.Key, KeyOrder.Instance))
        {
            counters.Add((UpsertHourAds, [hour, game, format, unit, count, revenue, _shard]));
        }

        if (counters.Count > 0)
        {
            upsertCounters(counters);
        }
    }

    /// <summary>Keys in ordinal order, field by field: the same order in every process.</summary>
    private sealed class KeyOrder :
        IComparer<(string, string)>, IComparer<(string, string, string)>, IComparer<(string, string, long)>, IComparer<(string, string, string, string)>
    {
        public static readonly KeyOrder Instance = new();

        public int Compare((string, string) x, (string, string) y) =>
            Then(string.CompareOrdinal(x.Item1, y.Item1), x.Item2, y.Item2);

        public int Compare((string, string, string) x, (string, string, string) y) =>
            Then(Compare((x.Item1, x.Item2), (y.Item1, y.Item2)), x.Item3, y.Item3);

        public int Compare((string, string, long) x, (string, string, long) y) =>
            Compare((x.Item1, x.Item2), (y.Item1, y.Item2)) is var first and not 0 ? first : x.Item3.CompareTo(y.Item3);

        public int Compare((string, string, string, string) x, (string, string, string, string) y) =>
            Then(Compare((x.Item1, x.Item2, x.Item3), (y.Item1, y.Item2, y.Item3)), x.Item4, y.Item4);

        private static int Then(int first, string x, string y) => first != 0 ? first : string.CompareOrdinal(x, y);
    }
}
