using System.Data.Common;
using System.Globalization;
using Npgsql;
using NpgsqlTypes;

namespace Contrail.Backend;

/// <summary>
/// A PostgreSQL database shared by any number of server processes: each batch goes in with binary
/// COPY inside one transaction, answered after its commit. The processes keep nothing another
/// needs; the schema is brought up under an advisory lock, so processes starting together migrate once.
/// </summary>
internal sealed class PostgresStatsStorage : IStatsStorage
{
    /// <summary>Any fixed number: the lock that one process at a time holds while it migrates.</summary>
    private const long MigrationLock = 0x436f6e747261696c;

    private readonly NpgsqlDataSource _writerSource;
    private readonly NpgsqlDataSource _readerSource;
    private NpgsqlConnection? _connection;
    private short _shard;

    public PostgresStatsStorage(BackendOptions options)
    {
        var builder = new NpgsqlConnectionStringBuilder(options.PostgresConnectionString);
        builder.Timeout = Math.Max(1, (options.BusyTimeoutMilliseconds + 999) / 1000);
        builder.CommandTimeout = Math.Max(5, builder.Timeout);
        // The writer sends the same few statements in every commit: prepared on the server once, not parsed and planned each time.
        var writer = new NpgsqlConnectionStringBuilder(builder.ConnectionString) { Pooling = false, ApplicationName = "contrail-backend writer", MaxAutoPrepare = 32, AutoPrepareMinUsages = 2 };
        // The page's queries, apart from the writer's connection: as many as the pages built at once
        // may hold together (each its queries at once and the slices of its players, one more where
        // a slice is cut at midnight), so none waits for a connection another of its own queries holds.
        var reader = new NpgsqlConnectionStringBuilder(builder.ConnectionString)
        {
            MaxPoolSize = options.MaxPageQueries * (DashboardPage.ParallelQueries + DashboardTable.PlayerSlices + 1),
            ApplicationName = "contrail-backend reader",
        };
        _writerSource = NpgsqlDataSource.Create(writer);
        _readerSource = NpgsqlDataSource.Create(reader);
    }

    public bool IsOpen => _connection is not null;

    public void Open()
    {
        var connection = _writerSource.OpenConnection();
        try
        {
            Migrate(connection);
            _shard = ClaimShard(connection);
            _connection = connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    public void Commit(IReadOnlyList<PendingWrite> batch)
    {
        var connection = _connection!;
        using var transaction = connection.BeginTransaction();
        var reports = 0;
        var checks = 0;
        foreach (var item in batch)
        {
            if (item.Report is not null)
            {
                reports++;
            }
            else if (item.Check is not null)
            {
                checks++;
            }
        }

        if (reports > 0)
        {
            using var copy = connection.BeginBinaryImport("COPY reports (received, game_id, gaid, score, pairs, kind) FROM STDIN (FORMAT BINARY)");
            foreach (var item in batch)
            {
                if (item.Report is { } report)
                {
                    copy.StartRow();
                    copy.Write(item.Received, NpgsqlDbType.Text);
                    copy.Write(report.GameId, NpgsqlDbType.Text);
                    copy.Write(report.Gaid, NpgsqlDbType.Text);
                    if (report.Score is { } score)
                    {
                        copy.Write(score, NpgsqlDbType.Bigint);
                    }
                    else
                    {
                        copy.WriteNull();
                    }

                    copy.Write(item.PairsJson, NpgsqlDbType.Text);
                    copy.Write(item.Kind, NpgsqlDbType.Text);
                }
            }

            copy.Complete();
        }

        if (checks > 0)
        {
            using var copy = connection.BeginBinaryImport("COPY vpn_checks (received, package, gaid, vd, is_valid_user) FROM STDIN (FORMAT BINARY)");
            foreach (var item in batch)
            {
                if (item.Check is { } check)
                {
                    copy.StartRow();
                    copy.Write(item.Received, NpgsqlDbType.Text);
                    copy.Write(check.Package, NpgsqlDbType.Text);
                    copy.Write(check.Gaid, NpgsqlDbType.Text);
                    if (check.Vd is { } vd)
                    {
                        copy.Write(vd, NpgsqlDbType.Text);
                    }
                    else
                    {
                        copy.WriteNull();
                    }

                    copy.Write(check.IsValidUser ? 1 : 0, NpgsqlDbType.Integer);
                }
            }

            copy.Complete();
        }

        var rollup = new DailyRollup(_shard);
        foreach (var item in batch)
        {
            if (item.Report is not null)
            {
                rollup.AddReport(item);
            }
            else if (item.Events is { Events.Count: > 0 } events)
            {
                item.StoredEvents = InsertEvents(connection, item.Received, events, rollup);
            }
        }

        // The counters' upserts wait for no answer: they go with the COMMIT, in the same round trip,
        // so the rows they lock are held the shorter.
        var counters = new List<(string Sql, object[] Values)>();
        if (!rollup.IsEmpty)
        {
            rollup.Write(players => ExecuteAll(connection, players, commit: false), counters.AddRange);
        }

        if (counters.Count > 0)
        {
            // Answered only once the commit is through, as transaction.Commit() would be.
            ExecuteAll(connection, counters, commit: true);
        }
        else
        {
            transaction.Commit();
        }
    }

    /// <summary>The commands in one round trip; each one's count of rows changed.</summary>
    /// <param name="commit">True to end the transaction with a COMMIT in the same round trip, after the commands.</param>
    private static int[] ExecuteAll(NpgsqlConnection connection, IReadOnlyList<(string Sql, object[] Values)> commands, bool commit)
    {
        using var batch = new NpgsqlBatch(connection);
        foreach (var (sql, values) in commands)
        {
            var command = new NpgsqlBatchCommand(sql);
            foreach (var value in values)
            {
                command.Parameters.Add(new NpgsqlParameter { Value = value });
            }

            batch.BatchCommands.Add(command);
        }

        // A transaction already failed would answer a COMMIT with ROLLBACK and no error: it cannot be
        // one here, since every failure before throws, and in this batch nothing runs after a failure.
        if (commit)
        {
            batch.BatchCommands.Add(new NpgsqlBatchCommand("COMMIT"));
        }

        batch.ExecuteNonQuery();
        return [.. batch.BatchCommands.Cast<NpgsqlBatchCommand>().Take(commands.Count).Select(c => (int)c.RecordsAffected)];
    }

    /// <summary>One statement per batch; an event id already stored (by any process) is skipped.</summary>
    private static int InsertEvents(NpgsqlConnection connection, string received, AnalyticsEventBatch batch, DailyRollup rollup)
    {
        var list = batch.Events;
        using var command = new NpgsqlCommand(
            """
            INSERT INTO events (event_id, received, time, game_id, source, name, params, ad_format, ad_unit, revenue)
            SELECT e.event_id, $1, e.time, $2, e.source, e.name, e.params, e.ad_format, e.ad_unit, e.revenue
            FROM unnest($3::text[], $4::text[], $5::text[], $6::text[], $7::text[], $8::text[], $9::text[], $10::double precision[])
                AS e (event_id, time, source, name, params, ad_format, ad_unit, revenue)
            ON CONFLICT (event_id) DO NOTHING
            RETURNING event_id
            """,
            connection);
        command.Parameters.Add(new NpgsqlParameter { Value = received, NpgsqlDbType = NpgsqlDbType.Text });
        command.Parameters.Add(new NpgsqlParameter { Value = batch.GameId, NpgsqlDbType = NpgsqlDbType.Text });
        command.Parameters.Add(new NpgsqlParameter { Value = list.Select(e => e.EventId).ToArray() });
        command.Parameters.Add(new NpgsqlParameter { Value = list.Select(e => e.Time).ToArray() });
        command.Parameters.Add(new NpgsqlParameter { Value = list.Select(e => e.Source).ToArray() });
        command.Parameters.Add(new NpgsqlParameter { Value = list.Select(e => e.Name).ToArray() });
        command.Parameters.Add(new NpgsqlParameter { Value = list.Select(e => e.ParamsJson).ToArray() });
        command.Parameters.Add(new NpgsqlParameter { Value = list.Select(e => e.AdFormat).ToArray(), NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Text });
        command.Parameters.Add(new NpgsqlParameter { Value = list.Select(e => e.AdUnit).ToArray(), NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Text });
        command.Parameters.Add(new NpgsqlParameter { Value = list.Select(e => e.Revenue).ToArray(), NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Double });
        var stored = new HashSet<string>(StringComparer.Ordinal);
        using (var reader = command.ExecuteReader())
        {
            while (reader.Read())
            {
                stored.Add(reader.GetString(0));
            }
        }

        var count = stored.Count;
        foreach (var e in list)
        {
            // An id sent twice in one batch was stored once: counted at its first place.
            if (stored.Remove(e.EventId))
            {
                rollup.AddEvent(batch.GameId, e);
            }
        }

        return count;
    }

    /// <summary>The shard of the counters this process writes (for as long as its writer's connection lasts).</summary>
    internal short Shard => _shard;

    /// <summary>
    /// The first shard no other writer holds, claimed with a session lock that lasts as long as
    /// this connection (a writer that reconnects claims again). The lock's first key is the schema's:
    /// advisory locks are the database's, and the writers of another schema claim shards of their
    /// own. Should every shard be held (or two schemas' keys meet), one is shared: the sums stay
    /// right, only those writers wait on each other's rows.
    /// </summary>
    private static short ClaimShard(NpgsqlConnection connection)
    {
        using var claim = new NpgsqlCommand("SELECT pg_try_advisory_lock(hashtext('contrail counter shard ' || current_schema()), $1)", connection);
        var shard = new NpgsqlParameter<int>();
        claim.Parameters.Add(shard);
        for (var i = 0; i < DailyRollup.Shards; i++)
        {
            shard.TypedValue = i;
            if (claim.ExecuteScalar() is true)
            {
                return (short)i;
            }
        }

        return (short)Random.Shared.Next(DailyRollup.Shards);
    }

    public string? CheckInPlace() => null;

    public bool IsPassing(Exception failure) => false;

    public bool IsStoreFailure(Exception failure) => failure is NpgsqlException or IOException or TimeoutException or InvalidOperationException;

    public void Close()
    {
        _connection?.Dispose();
        _connection = null;
    }

    public void Dispose()
    {
        Close();
        _writerSource.Dispose();
        _readerSource.Dispose();
    }

    public async Task<DbConnection> OpenReaderAsync(CancellationToken cancellationToken) =>
        await _readerSource.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);

    private static void Migrate(NpgsqlConnection connection)
    {
        using var transaction = connection.BeginTransaction();
        Execute(connection, $"SELECT pg_advisory_xact_lock({MigrationLock.ToString(CultureInfo.InvariantCulture)})");
        Execute(connection, StoreMigrations.VersionTable);
        using var read = new NpgsqlCommand("SELECT COALESCE(MAX(version), 0) FROM schema_version", connection) { CommandTimeout = 0 };
        var current = Convert.ToInt32(read.ExecuteScalar(), CultureInfo.InvariantCulture);
        for (var version = current + 1; version <= StoreMigrations.Postgres.Length; version++)
        {
            Execute(connection, StoreMigrations.Postgres[version - 1]);
        }

        if (current < StoreMigrations.Postgres.Length)
        {
            Execute(connection, $"DELETE FROM schema_version; INSERT INTO schema_version (version) VALUES ({StoreMigrations.Postgres.Length.ToString(CultureInfo.InvariantCulture)})");
        }

        transaction.Commit();
    }

    /// <summary>A migration step: it may fill tables from millions of rows, so no time-out cuts it (and rolls it back) midway.</summary>
    private static void Execute(NpgsqlConnection connection, string sql)
    {
        using var command = new NpgsqlCommand(sql, connection) { CommandTimeout = 0 };
        command.ExecuteNonQuery();
    }
}
