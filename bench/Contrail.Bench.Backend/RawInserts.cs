using System.Diagnostics;
using System.Globalization;
using Contrail.Backend.Load;
using Microsoft.Data.Sqlite;
using Npgsql;
using NpgsqlTypes;

namespace Contrail.Bench.Backend;

/// <summary>
/// The storage limit: report rows inserted straight into each store in batches of the size the
/// server made, one transaction a batch, with the server's settings (SQLite: WAL, synchronous
/// NORMAL, checkpoints off the writer and so not counted; PostgreSQL: binary
/// COPY, synchronous commit on, one writer per loaded server process). The tables are made by the
/// server itself, started once on the store and stopped, so the reports table has exactly the
/// columns and indexes the server's migrations give it. The rows are the load's: a game id per
/// client, a random UUID as advertising id, the kind and pairs the server stores for them.
/// Rows only, or with the rollups: the same rows and batches plus the per-day player rows and the
/// counter upserts the server's schema asks of every batch (its own shard per writer), written
/// straight with the fewest statements a writer could use, so the server's writer is measured
/// against what its own schema costs on this disk as well as against the rows alone.
/// </summary>
public static class RawInserts
{
    private const string Kind = "coin";

    public static async Task<double> SqliteAsync(string path, int clients, int batch, TimeSpan duration, bool rollups = false)
    {
        await CreateTablesAsync(path);
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        connection.Open();
        // No checkpoints here: the server runs them on a connection of its own, off the writer, so
        // the writer's limit is inserting and committing alone.
        Execute(connection, "PRAGMA journal_mode = WAL; PRAGMA synchronous = NORMAL; PRAGMA wal_autocheckpoint = 0;");
        using var insert = connection.CreateCommand();
        insert.CommandText = "INSERT INTO reports (received, game_id, gaid, score, pairs, kind) VALUES ($1, $2, $3, $4, $5, $6)";
        var values = new SqliteParameter[6];
        for (var i = 0; i < values.Length; i++)
        {
            values[i] = insert.Parameters.Add(new SqliteParameter("$" + (i + 1).ToString(CultureInfo.InvariantCulture), DBNull.Value));
        }

        insert.Prepare();
        using var player = Prepared(connection, "INSERT INTO daily_players (day, game_id, gaid) VALUES ($1, $2, $3) ON CONFLICT DO NOTHING", 3);
        using var allPlayer = Prepared(connection, "INSERT INTO daily_all_players (day, gaid) VALUES ($1, $2) ON CONFLICT DO NOTHING", 2);
        using var day = Prepared(connection, """
            INSERT INTO daily_reports (day, game_id, shard, reports, without_gaid, games, coins, logins, players) VALUES ($1, $2, 0, $3, 0, 0, $3, 0, $4)
            ON CONFLICT (day, game_id, shard) DO UPDATE SET reports = daily_reports.reports + excluded.reports,
                coins = daily_reports.coins + excluded.coins, players = daily_reports.players + excluded.players
            """, 4);
        using var total = Prepared(connection, "INSERT INTO daily_totals (day, shard, players) VALUES ($1, 0, $2) ON CONFLICT (day, shard) DO UPDATE SET players = daily_totals.players + excluded.players", 2);
        using var hour = Prepared(connection, """
            INSERT INTO hourly_reports (hour, game_id, shard, reports, without_gaid, games, coins, logins) VALUES ($1, $2, 0, $3, 0, 0, $3, 0)
            ON CONFLICT (hour, game_id, shard) DO UPDATE SET reports = hourly_reports.reports + excluded.reports, coins = hourly_reports.coins + excluded.coins
            """, 3);
        var games = Games(clients);
        var rows = 0L;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < duration)
        {
            using var transaction = connection.BeginTransaction(deferred: false);
            insert.Transaction = transaction;
            var counts = new BatchCounts();
            for (var i = 0; i < batch; i++)
            {
                var (received, game, gaid) = (Timestamp(), games[rows % games.Length], Guid.NewGuid().ToString());
                values[0].Value = received;
                values[1].Value = game;
                values[2].Value = gaid;
                values[3].Value = rows;
                values[4].Value = Pairs(rows);
                values[5].Value = Kind;
                insert.ExecuteNonQuery();
                rows++;
                if (rollups)
                {
                    counts.Add(received, game);
                    var newToGame = Run(player, transaction, received[..10], game, gaid);
                    var newToDay = Run(allPlayer, transaction, received[..10], gaid);
                    counts.NewPlayers(received[..10], game, newToGame, newToDay);
                }
            }

            if (rollups)
            {
                foreach (var ((d, game), (reports, players)) in counts.Days.OrderBy(k => k.Key))
                {
                    Run(day, transaction, d, game, reports, players);
                }

                foreach (var (d, players) in counts.Totals.OrderBy(k => k.Key, StringComparer.Ordinal))
                {
                    Run(total, transaction, d, players);
                }

                foreach (var ((h, game), reports) in counts.Hours.OrderBy(k => k.Key))
                {
                    Run(hour, transaction, h, game, reports);
                }
            }

            transaction.Commit();
        }

        return rows / clock.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// One writer per server process, each its own connection, all at once. With the rollups, a
    /// batch is the COPY, one round trip for the two player tables (each one statement over arrays,
    /// answering the rows that were new) and one for the three counter tables' upserts (each one
    /// statement over arrays, in the writer's own shard) sent with the COMMIT.
    /// </summary>
    public static async Task<double> PostgresAsync(string connectionString, int clients, int writers, int batch, TimeSpan duration, bool rollups = false)
    {
        await CreateTablesAsync(connectionString);
        var games = Games(clients);
        var total = 0L;
        var clock = Stopwatch.StartNew();
        var threads = Enumerable.Range(0, writers).Select(writer => new Thread(() =>
        {
            using var connection = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(connectionString) { MaxAutoPrepare = 8, AutoPrepareMinUsages = 2 }.ConnectionString);
            connection.Open();
            var rows = 0L;
            var received = new string[batch];
            var gaids = new string[batch];
            var gameOf = new string[batch];
            while (clock.Elapsed < duration)
            {
                var transaction = connection.BeginTransaction();
                using (var copy = connection.BeginBinaryImport("COPY reports (received, game_id, gaid, score, pairs, kind) FROM STDIN (FORMAT BINARY)"))
                {
                    for (var i = 0; i < batch; i++)
                    {
                        (received[i], gameOf[i], gaids[i]) = (Timestamp(), games[rows % games.Length], Guid.NewGuid().ToString());
                        copy.StartRow();
                        copy.Write(received[i], NpgsqlDbType.Text);
                        copy.Write(gameOf[i], NpgsqlDbType.Text);
                        copy.Write(gaids[i], NpgsqlDbType.Text);
                        copy.Write(rows, NpgsqlDbType.Bigint);
                        copy.Write(Pairs(rows), NpgsqlDbType.Text);
                        copy.Write(Kind, NpgsqlDbType.Text);
                        rows++;
                    }

                    copy.Complete();
                }

                if (rollups)
                {
                    WriteRollups(connection, (short)writer, received, gameOf, gaids);
                }
                else
                {
                    transaction.Commit();
                }

                transaction.Dispose();
            }

            Interlocked.Add(ref total, rows);
        })).ToList();
        threads.ForEach(thread => thread.Start());
        threads.ForEach(thread => thread.Join());
        return total / clock.Elapsed.TotalSeconds;
    }

    /// <summary>The rollup of one batch of coin reports, the COMMIT sent with the counters.</summary>
    private static void WriteRollups(NpgsqlConnection connection, short shard, string[] received, string[] games, string[] gaids)
    {
        var days = received.Select(r => r[..10]).ToArray();
        var counts = new BatchCounts();
        for (var i = 0; i < received.Length; i++)
        {
            counts.Add(received[i], games[i]);
        }

        using (var players = new NpgsqlBatch(connection))
        {
            players.BatchCommands.Add(Command(
                "INSERT INTO daily_players (day, game_id, gaid) SELECT * FROM unnest($1::text[], $2::text[], $3::text[]) ON CONFLICT DO NOTHING RETURNING day, game_id",
                days, games, gaids));
            players.BatchCommands.Add(Command(
                "INSERT INTO daily_all_players (day, gaid) SELECT * FROM unnest($1::text[], $2::text[]) ON CONFLICT DO NOTHING RETURNING day",
                days, gaids));
            using var reader = players.ExecuteReader();
            while (reader.Read())
            {
                counts.NewPlayers(reader.GetString(0), reader.GetString(1), 1, 0);
            }

            reader.NextResult();
            while (reader.Read())
            {
                counts.NewPlayers(reader.GetString(0), "", 0, 1);
            }
        }

        var byDay = counts.Days.OrderBy(k => k.Key).ToList();
        var byHour = counts.Hours.OrderBy(k => k.Key).ToList();
        var totals = counts.Totals.OrderBy(k => k.Key, StringComparer.Ordinal).ToList();
        using var counters = new NpgsqlBatch(connection);
        counters.BatchCommands.Add(Command(
            """
            INSERT INTO daily_reports (day, game_id, shard, reports, without_gaid, games, coins, logins, players)
                SELECT d, g, $5, r, 0, 0, r, 0, p FROM unnest($1::text[], $2::text[], $3::bigint[], $4::bigint[]) AS u (d, g, r, p)
            ON CONFLICT (day, game_id, shard) DO UPDATE SET reports = daily_reports.reports + excluded.reports,
                coins = daily_reports.coins + excluded.coins, players = daily_reports.players + excluded.players
            """,
            byDay.Select(k => k.Key.Day).ToArray(), byDay.Select(k => k.Key.Game).ToArray(),
            byDay.Select(k => k.Value.Reports).ToArray(), byDay.Select(k => k.Value.Players).ToArray(), shard));
        if (totals.Count > 0)
        {
            counters.BatchCommands.Add(Command(
                "INSERT INTO daily_totals (day, shard, players) SELECT d, $3, p FROM unnest($1::text[], $2::bigint[]) AS u (d, p) ON CONFLICT (day, shard) DO UPDATE SET players = daily_totals.players + excluded.players",
                totals.Select(k => k.Key).ToArray(), totals.Select(k => k.Value).ToArray(), shard));
        }

        counters.BatchCommands.Add(Command(
            """
            INSERT INTO hourly_reports (hour, game_id, shard, reports, without_gaid, games, coins, logins)
                SELECT h, g, $4, r, 0, 0, r, 0 FROM unnest($1::text[], $2::text[], $3::bigint[]) AS u (h, g, r)
            ON CONFLICT (hour, game_id, shard) DO UPDATE SET reports = hourly_reports.reports + excluded.reports, coins = hourly_reports.coins + excluded.coins
            """,
            byHour.Select(k => k.Key.Hour).ToArray(), byHour.Select(k => k.Key.Game).ToArray(), byHour.Select(k => k.Value).ToArray(), shard));
        counters.BatchCommands.Add(new NpgsqlBatchCommand("COMMIT"));
        counters.ExecuteNonQuery();
    }

    private static NpgsqlBatchCommand Command(string sql, params object[] values)
    {
        var command = new NpgsqlBatchCommand(sql);
        foreach (var value in values)
        {
            command.Parameters.Add(new NpgsqlParameter { Value = value });
        }

        return command;
    }

    private static SqliteCommand Prepared(SqliteConnection connection, string sql, int count)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        for (var i = 1; i <= count; i++)
        {
            command.Parameters.Add(new SqliteParameter("$" + i.ToString(CultureInfo.InvariantCulture), DBNull.Value));
        }

        command.Prepare();
        return command;
    }

    private static int Run(SqliteCommand command, SqliteTransaction transaction, params object[] values)
    {
        command.Transaction = transaction;
        for (var i = 0; i < values.Length; i++)
        {
            command.Parameters[i].Value = values[i];
        }

        return command.ExecuteNonQuery();
    }

    /// <summary>What one batch adds to the counters: reports per day and game and per hour and game, new players.</summary>
    private sealed class BatchCounts
    {
        public Dictionary<(string Day, string Game), (long Reports, long Players)> Days { get; } = [];

        public Dictionary<(string Hour, string Game), long> Hours { get; } = [];

        public Dictionary<string, long> Totals { get; } = new(StringComparer.Ordinal);

        public void Add(string received, string game)
        {
            var (reports, players) = Days.GetValueOrDefault((received[..10], game));
            Days[(received[..10], game)] = (reports + 1, players);
            Hours[(received[..13], game)] = Hours.GetValueOrDefault((received[..13], game)) + 1;
        }

        public void NewPlayers(string day, string game, int toGame, int toDay)
        {
            if (toGame > 0)
            {
                var (reports, players) = Days[(day, game)];
                Days[(day, game)] = (reports, players + toGame);
            }

            if (toDay > 0)
            {
                Totals[day] = Totals.GetValueOrDefault(day) + toDay;
            }
        }
    }

    /// <summary>The server run once on the store and stopped: its migrations make every table.</summary>
    private static async Task CreateTablesAsync(string store)
    {
        using var server = await BackendProcess.StartAsync(store);
        if (await server.TerminateAsync() != 0)
        {
            throw new InvalidOperationException($"The server could not make the tables: {await server.Errors}");
        }
    }

    /// <summary>The load's game ids: one per client.</summary>
    private static string[] Games(int clients) =>
        [.. Enumerable.Range(0, Math.Max(1, clients)).Select(i => "run-c" + i.ToString(CultureInfo.InvariantCulture))];

    /// <summary>What the server stores for the load's report: every pair but the game and advertising ids.</summary>
    private static string Pairs(long score) =>
        string.Create(CultureInfo.InvariantCulture, $$"""[["score","{{score}}"],["amount","1"],["is_new_record","True"]]""");

    private static string Timestamp() =>
        TimeProvider.System.GetUtcNow().UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
