using System.Globalization;
using SQLitePCL;

namespace Contrail.Backend;

/// <summary>A prepared statement of a <see cref="StatsDatabase"/>: bind (from 1), then run it or read its rows.</summary>
internal sealed class StatsStatement : IDisposable
{
    private const int Row = 100;

    private readonly StatsDatabase _database;
    private readonly sqlite3_stmt _statement;

    internal StatsStatement(StatsDatabase database, sqlite3_stmt statement)
    {
        _database = database;
        _statement = statement;
    }

    public int ColumnCount => raw.sqlite3_column_count(_statement);

    public void Bind(int index, string? value) =>
        _database.Check(value is null ? raw.sqlite3_bind_null(_statement, index) : raw.sqlite3_bind_text(_statement, index, value));

    public void Bind(int index, long? value) =>
        _database.Check(value is { } number ? raw.sqlite3_bind_int64(_statement, index, number) : raw.sqlite3_bind_null(_statement, index));

    /// <summary>Runs the statement to its end, then makes it ready (and unbound) for the next run.</summary>
    public void Run()
    {
        try
        {
            _database.Check(raw.sqlite3_step(_statement));
        }
        finally
        {
            raw.sqlite3_reset(_statement);
            raw.sqlite3_clear_bindings(_statement);
        }
    }

    /// <summary>Steps to the next row: false at the end.</summary>
    public bool Read()
    {
        var rc = raw.sqlite3_step(_statement);
        _database.Check(rc);
        return rc == Row;
    }

    /// <summary>The column of the current row as SQLite holds it: a long, a double, a string, or null.</summary>
    public object? Value(int column) =>
        raw.sqlite3_column_type(_statement, column) switch
        {
            raw.SQLITE_NULL => null,
            raw.SQLITE_INTEGER => raw.sqlite3_column_int64(_statement, column),
            raw.SQLITE_FLOAT => raw.sqlite3_column_double(_statement, column),
            _ => raw.sqlite3_column_text(_statement, column).utf8_to_string(),
        };

    /// <summary>The column as text for a page: empty for null, numbers in the invariant culture.</summary>
    public string Text(int column) => Convert.ToString(Value(column), CultureInfo.InvariantCulture) ?? "";

    public void Dispose() => _statement.Dispose();
}
