/*
 * Hands out connection strings to a PostgreSQL server, each pointing at a schema just created
 * under a random name, so tests can share the server without sharing tables. The server is looked
 * up on the first request for a schema and kept in a lazy value for the rest of the process. An
 * environment variable's connection string is used as given; otherwise a bash script found above
 * the test binaries starts a cluster in a temporary folder and prints the string, and a
 * process-exit handler stops it. Cluster runs the same script with the caller's arguments,
 * bypassing the lazy value.
 */
using System.Diagnostics;
using Npgsql;

namespace Contrail.Backend.Tests;

/// <summary>
/// The PostgreSQL server of the test run: the one named by CONTRAIL_TEST_POSTGRES (scripts/test.sh
/// starts a private cluster and sets it), else a private cluster this process starts itself with
/// scripts/postgres-cluster.sh and stops at its end. Each test gets a schema of its own.
/// </summary>
public static class TestPostgres
{
    public const string Variable = "CONTRAIL_TEST_POSTGRES";

    /// <summary>
    /// Find runs once even when tests ask in parallel. This mode also keeps an exception, so after
    /// a failed start later callers get the same error at once instead of another attempt.
    /// </summary>
    private static readonly Lazy<string> Server = new(Find, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>A connection string whose search path is a new, empty schema.</summary>
    public static async Task<string> NewSchemaAsync()
    {
        var server = Server.Value;
        // The name goes into the SQL unquoted, so it must start with a letter and hold only
        // lower-case letters, digits and underscores; a bare GUID could start with a digit.
        var schema = "t_" + Guid.NewGuid().ToString("N");
        await using (var connection = new NpgsqlConnection(server))
        {
            await connection.OpenAsync();
            await using var create = new NpgsqlCommand($"CREATE SCHEMA {schema}", connection);
            await create.ExecuteNonQueryAsync();
        }

        return new NpgsqlConnectionStringBuilder(server) { SearchPath = schema }.ConnectionString;
    }

    private static string Find()
    {
        // A variable set to an empty string counts as not set.
        if (Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } given)
        {
            return given;
        }

        var script = FindScript();
        var folder = Path.Combine(Path.GetTempPath(), "contrail-pg-" + Guid.NewGuid().ToString("N")[..8]);
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(script ?? "");
        start.ArgumentList.Add("start");
        start.ArgumentList.Add(folder);
        string output, errors;
        int exit;
        // A missing script is reported as a failed run with exit code 1, so both cases end in the
        // one exception below that says how to get a server.
        if (script is null)
        {
            (output, errors, exit) = ("", "scripts/postgres-cluster.sh not found above " + AppContext.BaseDirectory, 1);
        }
        else
        {
            using var process = Process.Start(start)!;
            output = process.StandardOutput.ReadToEnd();
            errors = process.StandardError.ReadToEnd();
            process.WaitForExit();
            exit = process.ExitCode;
        }

        if (exit != 0)
        {
            throw new InvalidOperationException(
                $"The PostgreSQL cases need a server: set {Variable} to a connection string, or install PostgreSQL (initdb) and run ./scripts/test.sh. Starting a private cluster failed: {errors.Trim()}");
        }

        // Reached only after a successful start, so a server named by the variable is not stopped
        // from here, and script cannot be null.
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            using var stop = Process.Start("bash", [script!, "stop", folder]);
            stop.WaitForExit();
        };
        return output.Trim();
    }

    /// <summary>Runs scripts/postgres-cluster.sh with <paramref name="arguments"/>; answers its output, throws when it fails.</summary>
    public static string Cluster(params string[] arguments)
    {
        var script = FindScript() ?? throw new InvalidOperationException("scripts/postgres-cluster.sh not found above " + AppContext.BaseDirectory);
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(script);
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd();
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        return process.ExitCode == 0 ? output.Trim() : throw new InvalidOperationException($"postgres-cluster.sh {string.Join(' ', arguments)} failed: {errors.Trim()}");
    }

    /// <summary>
    /// Climbs from the test binaries' folder towards the root and returns the nearest match; the
    /// root's Parent is null, which ends the loop.
    /// </summary>
    private static string? FindScript()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            var candidate = Path.Combine(folder.FullName, "scripts", "postgres-cluster.sh");
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }
}
