/*
 * Reads back the gaids a backend has stored, together with a verdict on whether its database is
 * sound. Read picks the store from the form of its argument: a PostgreSQL connection string goes
 * to ReadPostgres, anything else is taken as the path of a SQLite file. Both branches collect into
 * an ordinal HashSet, so a gaid reported several times counts once.
 */
using Microsoft.Data.Sqlite;

namespace Contrail.Backend.Load;

/// <summary>Opens a backend's file the way the backend would after a crash and says what it holds.</summary>
public static class StoredReports
{
    /// <returns>The integrity check's answer ("ok" for a sound file; always "ok" for PostgreSQL) and every stored gaid.</returns>
    public static (string Integrity, HashSet<string> Gaids) Read(string databasePath)
    {
        if (Contrail.Backend.PostgresSettings.IsConnectionString(databasePath))
        {
            return ("ok", ReadPostgres(databasePath));
        }

        // ReadWrite lets SQLite finish a recovery that a crash left pending, yet fails on a
        // missing file instead of creating an empty one. Without pooling, disposing the connection
        // releases the file.
        var builder = new SqliteConnectionStringBuilder { DataSource = databasePath, Mode = SqliteOpenMode.ReadWrite, Pooling = false };
        using var connection = new SqliteConnection(builder.ToString());
        connection.Open();
        using var check = connection.CreateCommand();
        check.CommandText = "PRAGMA integrity_check";
        // ExecuteScalar takes the first row only, so a damaged file yields its first problem.
        var integrity = Convert.ToString(check.ExecuteScalar()) ?? "";

        var gaids = new HashSet<string>(StringComparer.Ordinal);
        using var select = connection.CreateCommand();
        select.CommandText = "SELECT gaid FROM reports";
        using var reader = select.ExecuteReader();
        while (reader.Read())
        {
            gaids.Add(reader.GetString(0));
        }

        return (integrity, gaids);
    }

    private static HashSet<string> ReadPostgres(string connectionString)
    {
        var gaids = new HashSet<string>(StringComparer.Ordinal);
        using var connection = new Npgsql.NpgsqlConnection(connectionString);
        connection.Open();
        using var select = new Npgsql.NpgsqlCommand("SELECT gaid FROM reports", connection);
        using var reader = select.ExecuteReader();
        while (reader.Read())
        {
            gaids.Add(reader.GetString(0));
        }

        return gaids;
    }
}
