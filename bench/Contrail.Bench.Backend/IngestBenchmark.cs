/*
 * Measures the server under parallel report load, then checks that what it answered outlives a
 * kill. The order carries the result: warm up, load, stop the clients, kill the server, start it
 * once more on the same database, and only then read the file and compare it with the answered
 * gaids. ResidentBytes also serves the burst benchmark.
 */
using System.Globalization;
using Contrail.Backend.Load;

namespace Contrail.Bench.Backend;

/// <summary>Stored reports per second, answer times and losses with parallel clients on loopback.</summary>
public static class IngestBenchmark
{
    public static async Task<int> RunAsync(int clients, int seconds, string synchronous)
    {
        var folder = Directory.CreateTempSubdirectory("contrail-bench-ingest-");
        var database = Path.Combine(folder.FullName, "backend.db");
        try
        {
            LoadResult result;
            long rssBefore, rssAfter;
            // The block disposes this server before the second start opens the same file.
            using (var server = await BackendProcess.StartAsync(database, $"--Backend:Synchronous={synchronous}"))
            {
                // A short warm-up so the figures measure the steady state, not the JIT.
                using (var warmUp = ReportLoad.Start(server.BaseAddress, clients, "warm"))
                {
                    await Task.Delay(TimeSpan.FromSeconds(2));
                    await warmUp.StopAsync();
                }

                rssBefore = ResidentBytes(server.Id);
                using var load = ReportLoad.Start(server.BaseAddress, clients, "run");
                await Task.Delay(TimeSpan.FromSeconds(seconds));
                // Read before the load is stopped, so the figure belongs to a server still at work
                // rather than an idle one.
                rssAfter = ResidentBytes(server.Id);
                result = await load.StopAsync();
                // The clients are stopped first, so the list of answered reports is final when the
                // process is killed.
                await server.KillAsync();
            }

            // Restart on the same file, as after a crash, then count what it holds.
            using (await BackendProcess.StartAsync(database))
            {
            }

            var (integrity, stored) = StoredReports.Read(database);
            // Only reports answered 200 can be lost; one that failed or got 503 was never promised
            // to be stored.
            var lost = result.Answered.Count(gaid => !stored.Contains(gaid));
            var perSecond = result.Answered.Count / result.Elapsed.TotalSeconds;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"Ingest ({synchronous}): {clients} clients, {result.Elapsed.TotalSeconds:F1} s: {result.Answered.Count:N0} reports answered 200 ({perSecond:N0}/s), {result.Unavailable} answered 503, {result.Failed} failed"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"Answer time: p50 {Ms(result.Percentile(0.50))} ms, p99 {Ms(result.Percentile(0.99))} ms, p99.9 {Ms(result.Percentile(0.999))} ms, max {Ms(result.Percentile(1))} ms"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"Server memory (resident): {rssBefore / 1048576.0:F0} MB after warm-up, {rssAfter / 1048576.0:F0} MB at the end"));
            Console.WriteLine($"After kill and restart: integrity {integrity}, {lost} answered report(s) missing");
            // All four conditions must hold. The bounds differ: exactly 10,000/s passes, while a
            // p99 of exactly 50 ms fails. Over 30 s the rate needs at least 300,000 answered
            // reports.
            var ok = integrity == "ok" && lost == 0 && perSecond >= 10_000 && result.Percentile(0.99) < TimeSpan.FromMilliseconds(50);
            Console.WriteLine(ok ? "Targets met (>= 10,000/s, p99 < 50 ms, 0 lost)." : "TARGETS MISSED (>= 10,000/s, p99 < 50 ms, 0 lost).");
            return ok ? 0 : 1;
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    private static string Ms(TimeSpan time) => time.TotalMilliseconds.ToString("F2", CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads the resident size of a process from Linux's /proc. It returns 0 when the status file
    /// or its VmRSS line is absent, so a printed 0 means unknown.
    /// </summary>
    internal static long ResidentBytes(int pid)
    {
        var status = $"/proc/{pid}/status";
        if (!File.Exists(status))
        {
            return 0;
        }

        foreach (var line in File.ReadLines(status))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
            {
                // Dropping empty entries removes the padding, which leaves the number at index 1.
                // The kernel gives kB, so 2048 becomes 2,097,152 bytes.
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
            }
        }

        return 0;
    }
}
