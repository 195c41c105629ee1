using System.Data.Common;
using Npgsql;

namespace Contrail.Backend;

/// <summary>Tells a PostgreSQL connection string from a file path, and names the database without its secrets.</summary>
public static class PostgresSettings
{
    /// <summary>True for <c>Host=...;...</c> (a key=value list naming a host); anything else is a file path.</summary>
    public static bool IsConnectionString(string value)
    {
        if (!value.Contains('=', StringComparison.Ordinal))
        {
            return false;
        }

        try
        {
            var builder = new DbConnectionStringBuilder { ConnectionString = value };
            return builder.ContainsKey("Host") || builder.ContainsKey("Server");
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    /// <summary>"PostgreSQL database D on H:P": what log lines and the page may show (never the password).</summary>
    public static string Describe(string connectionString)
    {
        try
        {
            var builder = new NpgsqlConnectionStringBuilder(connectionString);
            return $"PostgreSQL database {builder.Database ?? builder.Username} on {builder.Host}:{builder.Port}";
        }
        catch (ArgumentException e)
        {
            throw new BackendSettingsException($"Backend:Database is not a usable PostgreSQL connection string: {e.Message}", e);
        }
    }
}
