using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Contrail.Backend.Load;
using Npgsql;

namespace Contrail.Bench.Backend;

/// <summary>
/// Stored reports per second, answer times and lost reports for SQLite and for PostgreSQL with
/// 1, 2 and 4 server processes, at several client counts; beside each, in the same run and under
/// the same client load, the two limits: the bare endpoint (HTTP) and raw inserts in the server's
/// own batch sizes (storage). Every figure is printed as a ratio to the lesser limit as well.
/// Beside the rows-only raw inserts, the same rows with the rollup rows the server's schema asks of
/// them (the day's players, the counters), written straight (<see cref="RawInserts"/>): how close
/// the writer comes to what its own schema costs on this disk. It is a cost of the design, not a
/// limit outside it, so the lesser limit stays the bare endpoint, the rows-only inserts and the
/// durable commit.
/// PostgreSQL's rows carry a third limit, the durable commit: with C clients each waiting for its
/// own answer, at most C reports share one flush of the log, so stored/s is at most C / the disk's
/// flush time (measured in the same run, <see cref="DiskFlush"/>).
/// </summary>
public static partial class MatrixBenchmark
{
    public static async Task<int> RunAsync(int seconds, int[] clientCounts, string[] stores)
    {
        var duration = TimeSpan.FromSeconds(seconds);
        var folder = Directory.CreateTempSubdirectory("contrail-bench-matrix-");
        string? cluster = null;
        string? postgres = Environment.GetEnvironmentVariable("CONTRAIL_BENCH_POSTGRES");
        try
        {
            if (postgres is null && stores.Any(store => store.StartsWith("pg", StringComparison.Ordinal)))
            {
                // A folder of its own under the temporary folder: the cluster's owner may not be us.
                cluster = Path.Combine(Path.GetTempPath(), "contrail-bench-pg-" + Guid.NewGuid().ToString("N")[..8]);
                postgres = Cluster("start", cluster);
            }

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Each cell: 1 s warm-up, then {seconds} s of clients sending reports one after another; the data folder is on {DiskOf(folder.FullName)}."));
            TimeSpan? flush = null;
            if (stores.Any(store => store != "sqlite"))
            {
                // Where the cluster's log is written (its folder is under the temporary folder too).
                flush = DiskFlush.Measure(Path.GetTempPath(), TimeSpan.FromSeconds(1));
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"The disk's flush (8 KiB written, then flushed; median over 1 s): {flush.Value.TotalMilliseconds:F3} ms, so a durable commit limit of C / flush = {1 / flush.Value.TotalSeconds:N0} x C reports/s at C clients."));
            }

            var bare = new Dictionary<int, Cell>();
            foreach (var clients in clientCounts)
            {
                bare[clients] = await BareAsync(clients, duration);
            }

            Console.WriteLine();
            Console.WriteLine("| store | clients | stored/s | vs bare endpoint | vs raw inserts | vs raw with rollups | vs lesser limit | p50 ms | p99 ms | p99.9 ms | lost | avg batch | bare /s | bare p99 ms | raw inserts /s | raw with rollups /s | durable commits /s |");
            Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|");
            var lostAnywhere = 0;
            foreach (var store in stores)
            {
                foreach (var clients in clientCounts)
                {
                    // The raw inserts get as many writers as there are loaded server processes.
                    var (cell, batch, lost) = await ServerAsync(store, clients, duration, folder.FullName, postgres);
                    async Task<double> RawAsync(bool rollups) => store == "sqlite"
                        ? await RawInserts.SqliteAsync(Path.Combine(folder.FullName, $"raw-{clients}-{rollups}.db"), clients, Math.Max(1, (int)Math.Round(batch)), duration, rollups)
                        : await RawInserts.PostgresAsync(await NewSchemaAsync(postgres!), clients, Math.Min(Processes(store), clients), Math.Max(1, (int)Math.Round(batch)), duration, rollups);
                    var raw = await RawAsync(rollups: false);
                    var rawRollups = await RawAsync(rollups: true);
                    // SQLite's commits (synchronous NORMAL) wait for no flush: no such limit.
                    double? durable = store == "sqlite" || flush is null ? null : clients / flush.Value.TotalSeconds;
                    var limit = Math.Min(Math.Min(bare[clients].PerSecond, raw), durable ?? double.MaxValue);
                    lostAnywhere += lost;
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"| {store} | {clients} | {cell.PerSecond:N0} | {cell.PerSecond / bare[clients].PerSecond:F2} | {cell.PerSecond / raw:F2} | {cell.PerSecond / rawRollups:F2} | {cell.PerSecond / limit:F2} | {cell.P50:F2} | {cell.P99:F2} | {cell.P999:F2} | {lost} | {batch:F1} | {bare[clients].PerSecond:N0} | {bare[clients].P99:F2} | {raw:N0} | {rawRollups:N0} | {(durable is { } d ? d.ToString("N0", CultureInfo.InvariantCulture) : "-")} |"));
                }
            }

            Console.WriteLine();
            Console.WriteLine(lostAnywhere == 0 ? "0 answered reports lost anywhere." : $"{lostAnywhere} ANSWERED REPORT(S) LOST.");
            return lostAnywhere == 0 ? 0 : 1;
        }
        finally
        {
            if (cluster is not null)
            {
                Cluster("stop", cluster);
            }

            folder.Delete(recursive: true);
        }
    }

    private static int Processes(string store) => store == "sqlite" ? 1 : int.Parse(store.AsSpan(2), CultureInfo.InvariantCulture);

    private static async Task<Cell> BareAsync(int clients, TimeSpan duration)
    {
        var (process, address) = await BareServer.StartAsync();
        try
        {
            var result = await LoadAsync([address], clients, duration);
            return Cell.Of(result);
        }
        finally
        {
            process.Kill();
            await process.WaitForExitAsync();
            process.Dispose();
        }
    }

    private static async Task<(Cell Cell, double Batch, int Lost)> ServerAsync(string store, int clients, TimeSpan duration, string folder, string? postgres)
    {
        var database = store == "sqlite" ? Path.Combine(folder, $"server-{clients}.db") : await NewSchemaAsync(postgres!);
        var servers = new List<BackendProcess>();
        try
        {
            for (var i = 0; i < Processes(store); i++)
            {
                servers.Add(await BackendProcess.StartAsync(database, "--Logging:LogLevel:Contrail.Backend.Stats=Debug", $"--Data:Directory={folder}"));
            }

            var result = await LoadAsync([.. servers.Select(server => server.BaseAddress)], clients, duration);
            long rows = 0, batches = 0;
            foreach (var server in servers)
            {
                await server.TerminateAsync();
                var stopped = StoppedLine().Match(await server.Output);
                if (stopped.Success)
                {
                    rows += long.Parse(stopped.Groups[1].Value, CultureInfo.InvariantCulture);
                    batches += long.Parse(stopped.Groups[2].Value, CultureInfo.InvariantCulture);
                }
            }

            var stored = StoredReports.Read(database).Gaids;
            var lost = result.Answered.Count(gaid => !stored.Contains(gaid));
            return (Cell.Of(result), batches == 0 ? 1 : (double)rows / batches, lost);
        }
        finally
        {
            servers.ForEach(server => server.Dispose());
        }
    }

    /// <summary>Clients spread over the addresses in turn; a warm-up first, then the measured run.</summary>
    private static async Task<LoadResult> LoadAsync(Uri[] addresses, int clients, TimeSpan duration)
    {
        var share = Enumerable.Range(0, addresses.Length).Select(i => clients / addresses.Length + (i < clients % addresses.Length ? 1 : 0)).ToArray();
        var warm = addresses.Select((address, i) => share[i] > 0 ? ReportLoad.Start(address, share[i], "warm") : null).ToList();
        await Task.Delay(TimeSpan.FromSeconds(1));
        foreach (var load in warm)
        {
            if (load is not null)
            {
                await load.StopAsync();
                load.Dispose();
            }
        }

        var loads = addresses.Select((address, i) => share[i] > 0 ? ReportLoad.Start(address, share[i], "run") : null).Where(load => load is not null).ToList();
        await Task.Delay(duration);
        var results = new List<LoadResult>();
        foreach (var load in loads)
        {
            results.Add(await load!.StopAsync());
            load.Dispose();
        }

        var latencies = results.SelectMany(result => result.SortedLatencyTicks).ToArray();
        Array.Sort(latencies);
        return new LoadResult(
            [.. results.SelectMany(result => result.Answered)], latencies,
            results.Sum(result => result.Unavailable), results.Sum(result => result.Failed), results.Max(result => result.Elapsed));
    }

    internal static async Task<string> NewSchemaAsync(string server)
    {
        var schema = "b_" + Guid.NewGuid().ToString("N");
        await using var connection = new NpgsqlConnection(server);
        await connection.OpenAsync();
        await using var create = new NpgsqlCommand($"CREATE SCHEMA {schema}", connection);
        await create.ExecuteNonQueryAsync();
        return new NpgsqlConnectionStringBuilder(server) { SearchPath = schema }.ConnectionString;
    }

    internal static string Cluster(string action, string folder)
    {
        var script = FindScript();
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(script);
        start.ArgumentList.Add(action);
        start.ArgumentList.Add(folder);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return process.ExitCode == 0 ? output.Trim() : throw new InvalidOperationException($"postgres-cluster.sh {action} failed (exit {process.ExitCode}).");
    }

    private static string FindScript()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            var candidate = Path.Combine(folder.FullName, "scripts", "postgres-cluster.sh");
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        throw new InvalidOperationException("scripts/postgres-cluster.sh not found; set CONTRAIL_BENCH_POSTGRES to a connection string instead.");
    }

    private static string DiskOf(string path)
    {
        var mounts = File.Exists("/proc/mounts") ? File.ReadAllLines("/proc/mounts") : [];
        var best = mounts.Select(line => line.Split(' ')).Where(parts => parts.Length > 2 && path.StartsWith(parts[1], StringComparison.Ordinal))
            .OrderByDescending(parts => parts[1].Length).FirstOrDefault();
        return best is null ? "an unknown file system" : $"{best[2]} ({best[0]} on {best[1]})";
    }

    [GeneratedRegex(@"Stats writer stopped: (\d+) write\(s\) committed in (\d+) transaction\(s\)")]
    private static partial Regex StoppedLine();

    private sealed record Cell(double PerSecond, double P50, double P99, double P999)
    {
        public static Cell Of(LoadResult result) => new(
            result.Answered.Count / result.Elapsed.TotalSeconds,
            result.Percentile(0.50).TotalMilliseconds,
            result.Percentile(0.99).TotalMilliseconds,
            result.Percentile(0.999).TotalMilliseconds);
    }
}
