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
/// Rows only: the server's per-day tables are its own design and count as its overhead.
/// </summary>
public static class RawInserts
{
    private const string Kind = "coin";

    public static async Task<double> SqliteAsync(string path, int clients, int batch, TimeSpan duration)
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
        var games = Games(clients);
        var rows = 0L;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < duration)
        {
            using var transaction = connection.BeginTransaction(deferred: false);
            insert.Transaction = transaction;
            for (var i = 0; i < batch; i++)
            {
                values[0].Value = Timestamp();
                values[1].Value = games[rows % games.Length];
                values[2].Value = Guid.NewGuid().ToString();
                values[3].Value = rows;
                values[4].Value = Pairs(rows);
                values[5].Value = Kind;
                insert.ExecuteNonQuery();
                rows++;
            }

            transaction.Commit();
        }

        return rows / clock.Elapsed.TotalSeconds;
    }

    /// <summary>One writer per server process, each its own connection, all at once.</summary>
    public static async Task<double> PostgresAsync(string connectionString, int clients, int writers, int batch, TimeSpan duration)
    {
        await CreateTablesAsync(connectionString);
        var games = Games(clients);
        var total = 0L;
        var clock = Stopwatch.StartNew();
        var threads = Enumerable.Range(0, writers).Select(_ => new Thread(() =>
        {
            using var connection = new NpgsqlConnection(connectionString);
            connection.Open();
            var rows = 0L;
            while (clock.Elapsed < duration)
            {
                using var transaction = connection.BeginTransaction();
                using (var copy = connection.BeginBinaryImport("COPY reports (received, game_id, gaid, score, pairs, kind) FROM STDIN (FORMAT BINARY)"))
                {
                    for (var i = 0; i < batch; i++)
                    {
                        copy.StartRow();
                        copy.Write(Timestamp(), NpgsqlDbType.Text);
                        copy.Write(games[rows % games.Length], NpgsqlDbType.Text);
                        copy.Write(Guid.NewGuid().ToString(), NpgsqlDbType.Text);
                        copy.Write(rows, NpgsqlDbType.Bigint);
                        copy.Write(Pairs(rows), NpgsqlDbType.Text);
                        copy.Write(Kind, NpgsqlDbType.Text);
                        rows++;
                    }

                    copy.Complete();
                }

                transaction.Commit();
            }

            Interlocked.Add(ref total, rows);
        })).ToList();
        threads.ForEach(thread => thread.Start());
        threads.ForEach(thread => thread.Join());
        return total / clock.Elapsed.TotalSeconds;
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
