using System.Data.Common;
using System.Globalization;

namespace Contrail.Backend;

/// <summary>
/// The tables behind the page, its CSV exports and its summary, each one query over the range (and
/// the game, when one is chosen). The SQL is fixed text: the range and the game only ever travel
/// as parameters.
/// </summary>
internal sealed record DashboardTable(string Name, string Title, string[] Headings, string Sql, int? PageRows)
{
    /// <summary>The same rows from the per-day tables, for a range of whole days; null: always from the rows.</summary>
    public string? RollupSql { get; init; }

    /// <summary>With a game chosen, when it differs from <see cref="RollupSql"/> with the game's condition.</summary>
    public string? RollupGameSql { get; init; }

    /// <summary>The same rows from the per-hour tables, for a range of whole hours (by the day); null: from the rows.</summary>
    public string? HourlySql { get; init; }

    private const string DayRange = "day >= @fromDay AND day < @toDay";
    private const string HourRange = "hour >= @fromHour AND hour < @toHour";

    public const int LatestRows = 50;

    private const string ReportRange = "received >= @from AND received < @to";
    private const string ReportGame = " AND game_id = @game";
    private const string EventRange = "time >= @from AND time < @to";
    private const string CheckGame = " AND package = @game";

    public static readonly DashboardTable Players = new(
        "players", "Players and reports per day (UTC)",
        ["Day", "Players", "Reports without an advertising id", "Games", "Coins picked up", "Social logins", "Reports"],
        $"""
        SELECT substr(received, 1, 10) AS day,
               COUNT(DISTINCT CASE WHEN gaid <> '' THEN gaid END),
               SUM(CASE WHEN gaid = '' THEN 1 ELSE 0 END),
               SUM(CASE WHEN kind = '{ReportKinds.GameOver}' THEN 1 ELSE 0 END),
               SUM(CASE WHEN kind = '{ReportKinds.Coin}' THEN 1 ELSE 0 END),
               SUM(CASE WHEN kind = '{ReportKinds.SocialLogin}' THEN 1 ELSE 0 END),
               COUNT(*)
        FROM reports WHERE {ReportRange} /*game*/ GROUP BY day ORDER BY day
        """.Replace(" /*game*/", ReportGame), null)
    {
        // Distinct players over all games per day are counted apart: a player of two games is one.
        // Every counter is the sum of its shards; the day's total is summed before the join, so
        // its rows never multiply the games' rows.
        RollupSql = $"""
            SELECT r.day, COALESCE(MAX(t.players), 0), SUM(r.without_gaid), SUM(r.games), SUM(r.coins), SUM(r.logins), SUM(r.reports)
            FROM daily_reports r LEFT JOIN (SELECT day, CAST(SUM(players) AS BIGINT) AS players FROM daily_totals WHERE {DayRange} GROUP BY day) t ON t.day = r.day
            WHERE r.{DayRange} GROUP BY r.day ORDER BY r.day
            """.Replace("r.day >= @fromDay AND day < @toDay", "r.day >= @fromDay AND r.day < @toDay"),
        RollupGameSql = $"""
            SELECT day, CAST(SUM(players) AS BIGINT), CAST(SUM(without_gaid) AS BIGINT), CAST(SUM(games) AS BIGINT), CAST(SUM(coins) AS BIGINT), CAST(SUM(logins) AS BIGINT), CAST(SUM(reports) AS BIGINT)
            FROM daily_reports WHERE {DayRange} AND game_id = @game GROUP BY day ORDER BY day
            """,
        // Players are not a sum over hours: they are counted apart (CountPlayersAsync) and set in here.
        HourlySql = $"""
            SELECT substr(hour, 1, 10) AS day, 0, SUM(without_gaid), SUM(games), SUM(coins), SUM(logins), SUM(reports)
            FROM hourly_reports WHERE {HourRange} /*game*/ GROUP BY substr(hour, 1, 10) ORDER BY 1
            """.Replace(" /*game*/", ReportGame),
    };

    /// <summary>Each score reached at game over and how often; the page groups them into bins.</summary>
    public static readonly DashboardTable Scores = new(
        "scores", "Scores at game over",
        ["Score", "Games"],
        $"SELECT score, COUNT(*) FROM reports WHERE {ReportRange} /*game*/ AND kind = '{ReportKinds.GameOver}' AND score IS NOT NULL GROUP BY score ORDER BY score".Replace(" /*game*/", ReportGame),
        null)
    {
        RollupSql = $"SELECT score, SUM(games) FROM daily_scores WHERE {DayRange} /*game*/ GROUP BY score ORDER BY score".Replace(" /*game*/", ReportGame),
        HourlySql = $"SELECT score, SUM(games) FROM hourly_scores WHERE {HourRange} /*game*/ GROUP BY score ORDER BY score".Replace(" /*game*/", ReportGame),
    };

    public static readonly DashboardTable BestScores = new(
        "best", "Best scores",
        ["gaid", "Best score", "Games"],
        $"SELECT gaid, MAX(score), COUNT(*) FROM reports WHERE {ReportRange} /*game*/ AND kind = '{ReportKinds.GameOver}' AND score IS NOT NULL AND gaid <> '' GROUP BY gaid ORDER BY 2 DESC, gaid".Replace(" /*game*/", ReportGame),
        LatestRows);

    public static readonly DashboardTable Events = new(
        "events", "Analytics events per day (UTC, by the event's time)",
        ["Day", "Event", "Events"],
        $"SELECT substr(time, 1, 10) AS day, name, COUNT(*) FROM events WHERE {EventRange} /*game*/ GROUP BY day, name ORDER BY day, name".Replace(" /*game*/", ReportGame),
        null)
    {
        RollupSql = $"SELECT day, name, SUM(events) FROM daily_events WHERE {DayRange} /*game*/ GROUP BY day, name ORDER BY day, name".Replace(" /*game*/", ReportGame),
        HourlySql = $"SELECT substr(hour, 1, 10) AS day, name, SUM(events) FROM hourly_events WHERE {HourRange} /*game*/ GROUP BY substr(hour, 1, 10), name ORDER BY 1, 2".Replace(" /*game*/", ReportGame),
    };

    public static readonly DashboardTable Ads = new(
        "ads", "Ad impressions and revenue per day",
        ["Day", "Format", "Unit", "Impressions", "Revenue (USD)"],
        $"""
        SELECT substr(time, 1, 10) AS day, COALESCE(ad_format, ''), COALESCE(ad_unit, ''), COUNT(*), COALESCE(SUM(revenue), 0)
        FROM events WHERE {EventRange} /*game*/ AND name = '{AnalyticsIngest.ImpressionEvent}'
        GROUP BY day, COALESCE(ad_format, ''), COALESCE(ad_unit, '') ORDER BY day, 2, 3
        """.Replace(" /*game*/", ReportGame), null)
    {
        RollupSql = $"SELECT day, ad_format, ad_unit, SUM(impressions), SUM(revenue) FROM daily_ads WHERE {DayRange} /*game*/ GROUP BY day, ad_format, ad_unit ORDER BY day, 2, 3".Replace(" /*game*/", ReportGame),
        HourlySql = $"""
            SELECT substr(hour, 1, 10) AS day, ad_format, ad_unit, SUM(impressions), SUM(revenue) FROM hourly_ads WHERE {HourRange} /*game*/
            GROUP BY substr(hour, 1, 10), ad_format, ad_unit ORDER BY 1, 2, 3
            """.Replace(" /*game*/", ReportGame),
    };

    public static readonly DashboardTable Vpn = new(
        "vpn", "VPN checks per day",
        ["Day", "Allowed", "Refused"],
        $"SELECT substr(received, 1, 10) AS day, SUM(is_valid_user), SUM(1 - is_valid_user) FROM vpn_checks WHERE {ReportRange} /*game*/ GROUP BY day ORDER BY day".Replace(" /*game*/", CheckGame),
        null);

    public static readonly DashboardTable VpnPlayers = new(
        "vpn_players", "VPN checks by player",
        ["gaid", "Checks", "Allowed", "Refused", "Last check"],
        $"SELECT gaid, COUNT(*), SUM(is_valid_user), SUM(1 - is_valid_user), MAX(received) FROM vpn_checks WHERE {ReportRange} /*game*/ GROUP BY gaid ORDER BY 2 DESC, gaid".Replace(" /*game*/", CheckGame),
        LatestRows);

    public static readonly DashboardTable Reports = new(
        "reports", "Latest reports",
        ["Received", "Type", "game_id", "gaid", "score", "is_new_record", "Pairs"],
        $"SELECT received, kind, game_id, gaid, score, pairs FROM reports WHERE {ReportRange} /*game*/ ORDER BY received DESC, id DESC".Replace(" /*game*/", ReportGame),
        LatestRows);

    public static readonly DashboardTable[] All = [Players, Scores, BestScores, Events, Ads, Vpn, VpnPlayers, Reports];

    /// <summary>
    /// The page's best scores: the same rows as <see cref="BestScores"/>' first page, found by
    /// reading game overs from the highest score down until the players are known (quick in a
    /// busy range), and by grouping every game over of the range when that read finds too few.
    /// </summary>
    public static async Task<List<string?[]>> TopPlayersAsync(DbConnection connection, DashboardQuery query, CancellationToken cancellationToken)
    {
        int[] passes = [200, 2_000, 20_000];
        var scanned = passes[^1];
        var game = query.Game is null ? "" : ReportGame;
        var range = connection is Microsoft.Data.Sqlite.SqliteConnection ? RangeFilter : ReportRange;
        var best = new Dictionary<string, long>(StringComparer.Ordinal);
        long? cutoff = null;
        var read = 0;
        // A few rows first, more only when they were not enough: PostgreSQL makes every row of the
        // limit even when the reading stops early, and in a range within a busy store a few hundred do.
        foreach (var limit in passes)
        {
            best.Clear();
            cutoff = null;
            read = 0;
            var stopped = false;
            await using (var command = connection.CreateCommand())
            {
                command.CommandText = $"SELECT gaid, score FROM reports WHERE kind = '{ReportKinds.GameOver}' AND score IS NOT NULL AND gaid <> '' AND {range}{game} ORDER BY score DESC LIMIT {limit.ToString(CultureInfo.InvariantCulture)}";
                AddRange(command, query);
                await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
                while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
                {
                    read++;
                    var gaid = reader.GetString(0);
                    var score = Convert.ToInt64(reader.GetValue(1), CultureInfo.InvariantCulture);
                    if (cutoff is { } lowest && score < lowest)
                    {
                        stopped = true;
                        break;
                    }

                    if (best.TryAdd(gaid, score) && best.Count == LatestRows)
                    {
                        // Players tied with the last one still come in, so the order by name decides as it would.
                        cutoff = score;
                    }
                }
            }

            if (stopped || read < limit)
            {
                break;
            }
        }

        if (cutoff is null && read == scanned)
        {
            return await BestScores.ListAsync(connection, query, cancellationToken).ConfigureAwait(false);
        }

        var top = best.OrderByDescending(p => p.Value).ThenBy(p => p.Key, StringComparer.Ordinal).Take(LatestRows).ToList();
        var games = new Dictionary<string, long>(StringComparer.Ordinal);
        if (top.Count > 0)
        {
            await using var command = connection.CreateCommand();
            var names = string.Join(", ", top.Select((_, i) => "@g" + i.ToString(CultureInfo.InvariantCulture)));
            command.CommandText = $"SELECT gaid, COUNT(*) FROM reports WHERE gaid IN ({names}) AND kind = '{ReportKinds.GameOver}' AND score IS NOT NULL AND {range}{game} GROUP BY gaid";
            AddRange(command, query);
            for (var i = 0; i < top.Count; i++)
            {
                Add(command, "@g" + i.ToString(CultureInfo.InvariantCulture), top[i].Key);
            }

            await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
            while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
            {
                games[reader.GetString(0)] = Convert.ToInt64(reader.GetValue(1), CultureInfo.InvariantCulture);
            }
        }

        return [.. top.Select(p => new string?[] { p.Key, p.Value.ToString(CultureInfo.InvariantCulture), games.GetValueOrDefault(p.Key).ToString(CultureInfo.InvariantCulture) })];
    }

    /// <summary>
    /// The range as a filter only, for SQLite: written over an expression, so its planner does not
    /// walk the time index for it (over a long range it read the whole table) instead of the score
    /// or player index the query is built on. Stored times all have the same length, so this is the
    /// same comparison. PostgreSQL plans the plain condition well and is slower with this one.
    /// </summary>
    private const string RangeFilter = "substr(received, 1, 24) >= @from AND substr(received, 1, 24) < @to";

    private static void AddRange(DbCommand command, DashboardQuery query)
    {
        Add(command, "@from", query.FromText);
        Add(command, "@to", query.ToText);
        if (query.Game is not null)
        {
            Add(command, "@game", query.Game);
        }
    }

    public static DashboardTable? Named(string name) => All.FirstOrDefault(t => t.Name == name);

    /// <summary>The rows (each value as text, null for none), all of them or one page's.</summary>
    /// <param name="readers">Opens more readers' connections, for work that is split over several; null: all on <paramref name="connection"/>.</param>
    public async IAsyncEnumerable<string?[]> ReadAsync(DbConnection connection, DashboardQuery query, bool paged, [System.Runtime.CompilerServices.EnumeratorCancellation] CancellationToken cancellationToken, Func<CancellationToken, Task<DbConnection>>? readers = null)
    {
        await using var command = connection.CreateCommand();
        var rollup = query.WholeDays && RollupSql is not null;
        var hourly = !rollup && query.WholeHours && HourlySql is not null;
        var sql = rollup
            ? (query.Game is not null && RollupGameSql is not null ? RollupGameSql : RollupSql!)
            : hourly ? HourlySql! : Sql;
        sql = query.Game is null ? sql.Replace(ReportGame, "").Replace(CheckGame, "") : sql;
        if (paged && PageRows is { } rows)
        {
            // Only the latest reports page; every other table shows its first rows on each page.
            var offset = ReferenceEquals(this, Reports) ? (long)(query.Page - 1) * rows : 0;
            sql += $" LIMIT {rows.ToString(CultureInfo.InvariantCulture)} OFFSET {offset.ToString(CultureInfo.InvariantCulture)}";
        }

        command.CommandText = sql;
        Add(command, "@from", query.FromText);
        Add(command, "@to", query.ToText);
        if (rollup)
        {
            Add(command, "@fromDay", query.FromDay);
            Add(command, "@toDay", query.ToDay);
        }

        if (hourly)
        {
            Add(command, "@fromHour", query.FromHour);
            Add(command, "@toHour", query.ToHour);
        }

        if (query.Game is not null)
        {
            Add(command, "@game", query.Game);
        }

        var players = hourly && ReferenceEquals(this, Players) ? await CountPlayersAsync(connection, readers, query, cancellationToken).ConfigureAwait(false) : null;
        await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        var isReports = ReferenceEquals(this, Reports);
        while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
        {
            var row = new string?[reader.FieldCount];
            for (var i = 0; i < row.Length; i++)
            {
                row[i] = reader.IsDBNull(i) ? null : Text(reader.GetValue(i));
            }

            if (players is not null && row[0] is { } day)
            {
                row[1] = players.GetValueOrDefault(day).ToString(CultureInfo.InvariantCulture);
            }

            yield return isReports ? WithNewRecord(row) : row;
        }
    }

    public async Task<List<string?[]>> ListAsync(DbConnection connection, DashboardQuery query, CancellationToken cancellationToken, Func<CancellationToken, Task<DbConnection>>? readers = null)
    {
        var rows = new List<string?[]>();
        await foreach (var row in ReadAsync(connection, query, paged: true, cancellationToken, readers).ConfigureAwait(false))
        {
            rows.Add(row);
        }

        return rows;
    }

    /// <summary>Slices of the range whose players are read at once, each on its own reader.</summary>
    internal const int PlayerSlices = 4;

    /// <summary>
    /// Distinct players (advertising ids) per day of the range, the game's when one is chosen. They
    /// do not add up across hours, so they are read from the index over time, game and player and
    /// counted here: the range in slices, read at once on readers of their own (when
    /// <paramref name="readers"/> is given), whose players are then put together day by day.
    /// </summary>
    internal static async Task<Dictionary<string, long>> CountPlayersAsync(DbConnection connection, Func<CancellationToken, Task<DbConnection>>? readers, DashboardQuery query, CancellationToken cancellationToken)
    {
        var players = new Dictionary<string, long>(StringComparer.Ordinal);
        long start = query.From.UtcTicks, end = query.To.UtcTicks;
        var lastMidnight = end - (end % TimeSpan.TicksPerDay);
        if (query.EndsNow && lastMidnight > start && lastMidnight < end)
        {
            // The range runs to now: its last day so far is all of that day, which the per-day tables hold.
            var today = new DateTime(lastMidnight, DateTimeKind.Utc).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
            await using var command = connection.CreateCommand();
            command.CommandText = query.Game is null
                ? "SELECT SUM(players) FROM daily_totals WHERE day = @day"
                : "SELECT SUM(players) FROM daily_reports WHERE day = @day AND game_id = @game";
            Add(command, "@day", today);
            if (query.Game is not null)
            {
                Add(command, "@game", query.Game);
            }

            players[today] = await command.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false) is { } found and not DBNull
                ? Convert.ToInt64(found, CultureInfo.InvariantCulture)
                : 0;
            end = lastMidnight;
        }

        // Equal slices of the rest, each cut again at midnight: every piece lies in one day.
        var slices = new List<(string Day, string From, string To)>();
        var count = readers is null ? 1 : PlayerSlices;
        for (var i = 0; i < count; i++)
        {
            var from = start + ((end - start) * i / count);
            var to = start + ((end - start) * (i + 1) / count);
            while (from < to)
            {
                var day = from - (from % TimeSpan.TicksPerDay);
                var until = Math.Min(to, day + TimeSpan.TicksPerDay);
                // Each boundary's text ends one piece and starts the next, so the pieces cover the range once.
                slices.Add((new DateTime(day, DateTimeKind.Utc).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), TimeText(from), TimeText(until)));
                from = until;
            }
        }

        var sql = "SELECT gaid FROM reports WHERE received >= @from AND received < @to" + (query.Game is null ? "" : ReportGame) + " AND gaid <> ''";

        async Task<HashSet<byte[]>> Read(DbConnection reader, string from, string to)
        {
            if (reader is Microsoft.Data.Sqlite.SqliteConnection sqlite)
            {
                return ReadSqlite(sqlite, sql, from, to, query.Game, cancellationToken);
            }

            var seen = new HashSet<byte[]>(ByteKeys.Instance);
            var lookup = seen.GetAlternateLookup<ReadOnlySpan<byte>>();
            var buffer = new byte[1024];
            await using var command = reader.CreateCommand();
            command.CommandText = sql;
            Add(command, "@from", from);
            Add(command, "@to", to);
            if (query.Game is not null)
            {
                Add(command, "@game", query.Game);
            }

            await using var rows = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
            while (await rows.ReadAsync(cancellationToken).ConfigureAwait(false))
            {
                var gaid = rows.GetString(0);
                if (System.Text.Encoding.UTF8.GetMaxByteCount(gaid.Length) > buffer.Length)
                {
                    buffer = new byte[System.Text.Encoding.UTF8.GetMaxByteCount(gaid.Length)];
                }

                lookup.Add(buffer.AsSpan(0, System.Text.Encoding.UTF8.GetBytes(gaid, buffer)));
            }

            return seen;
        }

        HashSet<byte[]>[] sets;
        if (readers is null)
        {
            sets = new HashSet<byte[]>[slices.Count];
            for (var i = 0; i < slices.Count; i++)
            {
                sets[i] = await Read(connection, slices[i].From, slices[i].To).ConfigureAwait(false);
            }
        }
        else
        {
            sets = await Task.WhenAll(slices.Select(slice => Task.Run(async () =>
            {
                await using var reader = await readers(cancellationToken).ConfigureAwait(false);
                return await Read(reader, slice.From, slice.To).ConfigureAwait(false);
            }, cancellationToken))).ConfigureAwait(false);
        }

        foreach (var group in slices.Select((slice, i) => (slice.Day, Set: sets[i])).GroupBy(s => s.Day, StringComparer.Ordinal))
        {
            var all = group.Select(g => g.Set).OrderByDescending(set => set.Count).ToList();
            for (var i = 1; i < all.Count; i++)
            {
                all[0].UnionWith(all[i]);
            }

            players[group.Key] = all[0].Count;
        }

        return players;
    }

    /// <summary>
    /// The advertising ids of a slice, read through SQLite's own calls: each id's bytes go into the
    /// set as they lie in the row, and only an id new to the set is copied (the ADO.NET reader made a
    /// string of every row, most of the time of a busy day's count).
    /// </summary>
    private static HashSet<byte[]> ReadSqlite(Microsoft.Data.Sqlite.SqliteConnection connection, string sql, string from, string to, string? game, CancellationToken cancellationToken)
    {
        var seen = new HashSet<byte[]>(ByteKeys.Instance);
        var lookup = seen.GetAlternateLookup<ReadOnlySpan<byte>>();
        var db = connection.Handle!;
        var rc = SQLitePCL.raw.sqlite3_prepare_v2(db, sql.Replace("@from", "?1").Replace("@to", "?2").Replace("@game", "?3"), out var statement);
        Microsoft.Data.Sqlite.SqliteException.ThrowExceptionForRC(rc, db);
        using (statement)
        {
            SQLitePCL.raw.sqlite3_bind_text(statement, 1, from);
            SQLitePCL.raw.sqlite3_bind_text(statement, 2, to);
            if (game is not null)
            {
                SQLitePCL.raw.sqlite3_bind_text(statement, 3, game);
            }

            var read = 0;
            while ((rc = SQLitePCL.raw.sqlite3_step(statement)) == SQLitePCL.raw.SQLITE_ROW)
            {
                lookup.Add(SQLitePCL.raw.sqlite3_column_blob(statement, 0));
                if (++read % 65_536 == 0)
                {
                    cancellationToken.ThrowIfCancellationRequested();
                }
            }

            if (rc != SQLitePCL.raw.SQLITE_DONE)
            {
                Microsoft.Data.Sqlite.SqliteException.ThrowExceptionForRC(rc, db);
            }
        }

        return seen;
    }

    /// <summary>Byte strings compared by content, looked up by a span without copying it.</summary>
    private sealed class ByteKeys : IEqualityComparer<byte[]>, IAlternateEqualityComparer<ReadOnlySpan<byte>, byte[]>
    {
        public static readonly ByteKeys Instance = new();

        public bool Equals(byte[]? x, byte[]? y) => x.AsSpan().SequenceEqual(y);

        public int GetHashCode(byte[] obj) => GetHashCode(obj.AsSpan());

        public bool Equals(ReadOnlySpan<byte> alternate, byte[] other) => alternate.SequenceEqual(other);

        public int GetHashCode(ReadOnlySpan<byte> alternate)
        {
            var hash = default(HashCode);
            hash.AddBytes(alternate);
            return hash.ToHashCode();
        }

        public byte[] Create(ReadOnlySpan<byte> alternate) => alternate.ToArray();
    }

    private static string TimeText(long ticks) => StatsStore.Timestamp(new DateTimeOffset(ticks, TimeSpan.Zero));

    /// <summary>A report's row with is_new_record as the game sent it (blank when it sent none) before its pairs.</summary>
    private static string?[] WithNewRecord(string?[] row)
    {
        var pairs = row[5] ?? "[]";
        string? isNewRecord = null;
        foreach (var (name, value) in DashboardPage.ReadPairs(pairs))
        {
            if (name == "is_new_record")
            {
                isNewRecord = value;
                break;
            }
        }

        return [row[0], row[1], row[2], row[3], row[4], isNewRecord, pairs];
    }

    private static string Text(object value) => value switch
    {
        double d => d.ToString("0.######", CultureInfo.InvariantCulture),
        float f => f.ToString("0.######", CultureInfo.InvariantCulture),
        decimal m => m.ToString(CultureInfo.InvariantCulture),
        _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "",
    };

    private static void Add(DbCommand command, string name, object value)
    {
        var parameter = command.CreateParameter();
        parameter.ParameterName = name;
        parameter.Value = value;
        command.Parameters.Add(parameter);
    }
}
