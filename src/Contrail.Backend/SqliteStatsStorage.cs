using System.Data.Common;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Contrail.Backend;

/// <summary>
/// The SQLite file: WAL, one writer connection held open, its inserts prepared once. After
/// every commit the file at the path is checked to still be the one written to, because a file
/// deleted or replaced under an open connection takes every later commit with it unseen.
/// </summary>
internal sealed class SqliteStatsStorage(BackendOptions options, ILogger log) : IStatsStorage
{
    private const int Busy = 5;
    private const int Locked = 6;
    private const int Full = 13;
    private const int NoCheckpointOnClose = 1010;

    /// <summary>Connections to a file that is no longer at the path: never closed, so never checkpointed into what is there now.</summary>
    private static readonly System.Collections.Concurrent.ConcurrentBag<SqliteConnection> Abandoned = [];

    private static ReadOnlySpan<byte> Header => "SQLite format 3\0"u8;

    private readonly string _path = options.DatabasePath!;
    private SqliteConnection? _connection;
    private SqliteCommand? _insertReport;
    private SqliteCommand? _insertCheck;
    private SqliteCommand? _insertEvent;
    private readonly Dictionary<string, SqliteCommand> _rollupCommands = new(StringComparer.Ordinal);
    private FileStream? _guard;
    private SqliteCheckpointer? _checkpointer;

    public bool IsOpen => _connection is not null;

    private int CommandTimeoutSeconds => Math.Max(1, (options.BusyTimeoutMilliseconds + 999) / 1000);

    public void Open()
    {
        if (Path.GetDirectoryName(_path) is { Length: > 0 } folder)
        {
            Directory.CreateDirectory(folder);
        }

        // Something else at the path is left as it is: opened, a write-ahead log beside it would
        // make it look like a database, and the next checkpoint would write into it.
        if (File.Exists(_path) && !StartsAsDatabase(_path))
        {
            throw new IOException("the file is not a SQLite database; it is left as it is");
        }

        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = _path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = CommandTimeoutSeconds,
        }.ToString());
        try
        {
            connection.Open();
            Execute(connection, $"PRAGMA busy_timeout = {options.BusyTimeoutMilliseconds.ToString(CultureInfo.InvariantCulture)}");
            var journal = Convert.ToString(Scalar(connection, "PRAGMA journal_mode = WAL"), CultureInfo.InvariantCulture);
            if (!string.Equals(journal, "wal", StringComparison.OrdinalIgnoreCase))
            {
                log.LogWarning("Stats database {Path} kept journal mode {Mode} instead of WAL.", _path, journal);
            }

            // NORMAL (in WAL mode): a commit is in the file when the request hears of it and
            // survives a crash of this process; the flush to the disk waits for a checkpoint.
            // FULL: it is flushed before the request hears of it, and survives a power cut.
            Execute(connection, options.FlushEachCommit ? "PRAGMA synchronous = FULL" : "PRAGMA synchronous = NORMAL");
            // Checkpoints run on a connection of their own (SqliteCheckpointer), never inside a commit here.
            Execute(connection, "PRAGMA wal_autocheckpoint = 0");
            if (options.MaxDatabaseMegabytes > 0)
            {
                var pageSize = Convert.ToInt64(Scalar(connection, "PRAGMA page_size"), CultureInfo.InvariantCulture);
                Execute(connection, $"PRAGMA max_page_count = {(options.MaxDatabaseMegabytes * 1024 * 1024 / pageSize).ToString(CultureInfo.InvariantCulture)}");
            }

            Migrate(connection);
            _insertReport = Prepare(connection, "INSERT INTO reports (received, game_id, gaid, score, pairs, kind) VALUES ($1, $2, $3, $4, $5, $6)", 6);
            _insertCheck = Prepare(connection, "INSERT INTO vpn_checks (received, package, gaid, vd, is_valid_user) VALUES ($1, $2, $3, $4, $5)", 5);
            // An event id already stored is skipped: a batch sent again never doubles anything.
            _insertEvent = Prepare(connection, "INSERT OR IGNORE INTO events (event_id, received, time, game_id, source, name, params, ad_format, ad_unit, revenue) VALUES ($1, $2, $3, $4, $5, $6, $7, $8, $9, $10)", 10);
            _guard = new FileStream(_path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
            _connection = connection;
            _checkpointer = new SqliteCheckpointer(
                new SqliteConnectionStringBuilder { DataSource = _path, Mode = SqliteOpenMode.ReadWrite, Pooling = false, DefaultTimeout = CommandTimeoutSeconds }.ToString(),
                () => _guard is { } guard && HeaderIsSound(guard),
                log);
        }
        catch
        {
            CloseCommands();
            connection.Dispose();
            throw;
        }
    }

    public void Commit(IReadOnlyList<PendingWrite> batch)
    {
        // IMMEDIATE takes the write lock at once, so a competing writer is waited for (up to the busy timeout) before any insert.
        using var transaction = _connection!.BeginTransaction(deferred: false);
        _insertReport!.Transaction = transaction;
        _insertCheck!.Transaction = transaction;
        _insertEvent!.Transaction = transaction;
        var rollup = new DailyRollup();
        foreach (var item in batch)
        {
            if (item.Report is { } report)
            {
                rollup.AddReport(item);
                var values = _insertReport.Parameters;
                values[0].Value = item.Received;
                values[1].Value = report.GameId;
                values[2].Value = report.Gaid;
                values[3].Value = report.Score is { } score ? score : DBNull.Value;
                values[4].Value = item.PairsJson;
                values[5].Value = item.Kind;
                _insertReport.ExecuteNonQuery();
            }
            else if (item.Check is { } check)
            {
                var values = _insertCheck.Parameters;
                values[0].Value = item.Received;
                values[1].Value = check.Package;
                values[2].Value = check.Gaid;
                values[3].Value = (object?)check.Vd ?? DBNull.Value;
                values[4].Value = check.IsValidUser ? 1 : 0;
                _insertCheck.ExecuteNonQuery();
            }
            else if (item.Events is { } events)
            {
                var values = _insertEvent.Parameters;
                var stored = 0;
                foreach (var e in events.Events)
                {
                    values[0].Value = e.EventId;
                    values[1].Value = item.Received;
                    values[2].Value = e.Time;
                    values[3].Value = events.GameId;
                    values[4].Value = e.Source;
                    values[5].Value = e.Name;
                    values[6].Value = e.ParamsJson;
                    values[7].Value = (object?)e.AdFormat ?? DBNull.Value;
                    values[8].Value = (object?)e.AdUnit ?? DBNull.Value;
                    values[9].Value = e.Revenue is { } revenue ? revenue : DBNull.Value;
                    if (_insertEvent.ExecuteNonQuery() > 0)
                    {
                        stored++;
                        rollup.AddEvent(events.GameId, e);
                    }
                }

                item.StoredEvents = stored;
            }
        }

        if (!rollup.IsEmpty)
        {
            rollup.Write((sql, values) => ExecuteRollup(sql, values, transaction));
        }

        transaction.Commit();
        _checkpointer?.Committed();
    }

    /// <summary>One rollup statement, prepared once per connection and kept.</summary>
    private int ExecuteRollup(string sql, object[] values, SqliteTransaction transaction)
    {
        if (!_rollupCommands.TryGetValue(sql, out var command))
        {
            command = Prepare(_connection!, sql, values.Length);
            _rollupCommands[sql] = command;
        }

        command.Transaction = transaction;
        for (var i = 0; i < values.Length; i++)
        {
            command.Parameters[i].Value = values[i];
        }

        return command.ExecuteNonQuery();
    }

    public string? CheckInPlace()
    {
        var guard = _guard!;
        // Replaced by a rename, or deleted: the open file has no name any more.
        if (OperatingSystem.IsLinux())
        {
            var link = $"/proc/self/fd/{guard.SafeFileHandle.DangerousGetHandle().ToInt64().ToString(CultureInfo.InvariantCulture)}";
            if (File.ResolveLinkTarget(link, returnFinalTarget: false)?.FullName is { } target && target.EndsWith(" (deleted)", StringComparison.Ordinal))
            {
                Abandon();
                return "the file was deleted or replaced while the server had it open";
            }
        }
        else if (!File.Exists(_path))
        {
            return "the file was deleted while the server had it open";
        }

        // Written over in place: what the next start reads is no database.
        if (HeaderIsSound(guard))
        {
            return null;
        }

        Abandon();
        return "the file was overwritten while the server had it open";
    }

    /// <summary>
    /// Closing must not copy the write-ahead log into what now stands at the path (closing with the
    /// no-checkpoint setting alone was seen to still write the header back), so the connection is
    /// kept open, and unused, until the process ends. It happens once per such incident.
    /// </summary>
    private void Abandon()
    {
        if (_connection is { } connection)
        {
            SQLitePCL.raw.sqlite3_db_config(connection.Handle, NoCheckpointOnClose, 1, out _);
            Abandoned.Add(connection);
            _connection = null;
            _checkpointer?.Stop(keepOpen: true);
            _checkpointer = null;
        }
    }

    private static bool HeaderIsSound(FileStream guard)
    {
        Span<byte> header = stackalloc byte[16];
        return RandomAccess.Read(guard.SafeFileHandle, header, 0) == header.Length && header.SequenceEqual(Header);
    }

    private static bool StartsAsDatabase(string path)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
        if (file.Length == 0)
        {
            return true;
        }

        Span<byte> header = stackalloc byte[16];
        return file.Length >= header.Length && file.Read(header) == header.Length && header.SequenceEqual(Header);
    }

    public bool IsPassing(Exception failure) =>
        failure is SqliteException { SqliteErrorCode: var code } && (code & 0xFF) is Busy or Locked or Full;

    public bool IsStoreFailure(Exception failure) => failure is SqliteException or IOException or UnauthorizedAccessException;

    public void Close()
    {
        // The checkpointer first: the writer's connection, closed last, makes the final checkpoint.
        _checkpointer?.Dispose();
        _checkpointer = null;
        CloseCommands();
        _connection?.Dispose();
        _connection = null;
        _guard?.Dispose();
        _guard = null;
    }

    public void Dispose() => Close();

    public async Task<DbConnection> OpenReaderAsync(CancellationToken cancellationToken)
    {
        if (!File.Exists(_path))
        {
            throw new FileNotFoundException("the file does not exist yet");
        }

        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = _path,
            Mode = SqliteOpenMode.ReadOnly,
            DefaultTimeout = CommandTimeoutSeconds,
        }.ToString());
        try
        {
            await connection.OpenAsync(cancellationToken).ConfigureAwait(false);
            return connection;
        }
        catch
        {
            await connection.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    private static void Migrate(SqliteConnection connection)
    {
        using var transaction = connection.BeginTransaction(deferred: false);
        Execute(connection, StoreMigrations.VersionTable, transaction);
        var current = Convert.ToInt32(Scalar(connection, "SELECT COALESCE(MAX(version), 0) FROM schema_version", transaction), CultureInfo.InvariantCulture);
        for (var version = current + 1; version <= StoreMigrations.Sqlite.Length; version++)
        {
            Execute(connection, StoreMigrations.Sqlite[version - 1], transaction);
        }

        if (current < StoreMigrations.Sqlite.Length)
        {
            Execute(connection, $"DELETE FROM schema_version; INSERT INTO schema_version (version) VALUES ({StoreMigrations.Sqlite.Length.ToString(CultureInfo.InvariantCulture)})", transaction);
        }

        transaction.Commit();
    }

    private static SqliteCommand Prepare(SqliteConnection connection, string sql, int parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        for (var i = 1; i <= parameters; i++)
        {
            command.Parameters.Add(new SqliteParameter("$" + i.ToString(CultureInfo.InvariantCulture), DBNull.Value));
        }

        command.Prepare();
        return command;
    }

    private static void Execute(SqliteConnection connection, string sql, SqliteTransaction? transaction = null)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        command.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection connection, string sql, SqliteTransaction? transaction = null)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        return command.ExecuteScalar();
    }

    private void CloseCommands()
    {
        _insertReport?.Dispose();
        _insertCheck?.Dispose();
        _insertEvent?.Dispose();
        _insertReport = _insertCheck = _insertEvent = null;
        foreach (var command in _rollupCommands.Values)
        {
            command.Dispose();
        }

        _rollupCommands.Clear();
    }
}
