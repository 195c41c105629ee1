using SQLitePCL;

namespace Contrail.Backend;

/// <summary>
/// One open SQLite file, spoken to through SQLite's own calls. The server needs a handful of
/// statements on one thread at a time; a full ADO.NET provider would bring a data-access layer
/// (and a regular-expression engine for its connection strings) into the game's process for that.
/// </summary>
internal sealed class StatsDatabase : IDisposable
{
    private const int Row = 100;
    private const int Done = 101;

    private static readonly Lazy<bool> NativeLibrary = new(() =>
    {
        Batteries_V2.Init();
        return true;
    });

    private readonly sqlite3 _db;

    private StatsDatabase(sqlite3 db)
    {
        _db = db;
    }

    /// <summary>Opens (read-write, created when missing, unless <paramref name="readOnly"/>) the file at <paramref name="path"/>.</summary>
    public static StatsDatabase Open(string path, bool readOnly, int busyTimeoutMilliseconds)
    {
        _ = NativeLibrary.Value;
        var flags = readOnly ? raw.SQLITE_OPEN_READONLY : raw.SQLITE_OPEN_READWRITE | raw.SQLITE_OPEN_CREATE;
        var rc = raw.sqlite3_open_v2(path, out var db, flags, null);
        if (rc != 0)
        {
            var reason = db is null || db.IsInvalid ? raw.sqlite3_errstr(rc).utf8_to_string() : raw.sqlite3_errmsg(db).utf8_to_string();
            db?.Dispose();
            throw new DatabaseException(rc, reason);
        }

        var database = new StatsDatabase(db);
        raw.sqlite3_busy_timeout(db, busyTimeoutMilliseconds);
        return database;
    }

    /// <summary>Runs one or more statements that return nothing.</summary>
    public void Execute(string sql)
    {
        var rc = raw.sqlite3_exec(_db, sql, out var reason);
        if (rc != 0)
        {
            throw new DatabaseException(rc, reason ?? raw.sqlite3_errmsg(_db).utf8_to_string());
        }
    }

    /// <summary>The first column of the first row of <paramref name="sql"/>, or null.</summary>
    public object? Scalar(string sql)
    {
        using var statement = Prepare(sql);
        return statement.Read() ? statement.Value(0) : null;
    }

    public StatsStatement Prepare(string sql)
    {
        Check(raw.sqlite3_prepare_v2(_db, sql, out var statement));
        return new StatsStatement(this, statement);
    }

    public void Dispose() => _db.Dispose();

    internal void Check(int rc)
    {
        if (rc is not (0 or Row or Done))
        {
            throw new DatabaseException(rc, raw.sqlite3_errmsg(_db).utf8_to_string());
        }
    }
}
