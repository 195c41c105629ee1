using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using System.Text;
using Contrail.Backend;
using Microsoft.Extensions.Configuration;

namespace Contrail.Bench.Backend;

/// <summary>
/// What starting the embedded server costs its host: time until it listens, time until the call
/// hands back its task, and bytes allocated, for the first start in a process and for later ones;
/// and what the first server, once it has answered each of its paths, adds to the host's resident
/// size (Linux), the figure that stays with a game for its whole run.
/// </summary>
public static class StartupBenchmark
{
    public static async Task<int> RunAsync(int starts)
    {
        var folder = Directory.CreateTempSubdirectory("contrail-bench-start-");
        try
        {
            var configuration = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
            {
                ["Backend:DataDirectory"] = folder.FullName,
                ["Logging:LogLevel:Default"] = "Warning",
            }).Build();
            var listening = new List<double>();
            var returned = new List<double>();
            var allocated = new List<long>();
            var residentBefore = Resident();
            long? residentGrowth = null;
            for (var i = 0; i < starts; i++)
            {
                var bytes = GC.GetTotalAllocatedBytes(precise: true);
                var clock = Stopwatch.StartNew();
                var starting = BackendServer.StartAsync(configuration, static (_, _, _) => { });
                returned.Add(clock.Elapsed.TotalMilliseconds);
                var server = await starting;
                listening.Add(clock.Elapsed.TotalMilliseconds);
                allocated.Add(GC.GetTotalAllocatedBytes(precise: true) - bytes);
                if (i == 0 && residentBefore is { } before)
                {
                    foreach (var path in Paths)
                    {
                        await RequestAsync(server.BaseAddress, path);
                    }

                    residentGrowth = Resident() - before;
                }

                await server.DisposeAsync();
            }

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"Embedded start, first in the process: listening after {listening[0]:F1} ms, call returned after {returned[0]:F1} ms, {allocated[0] / 1024.0:F0} KB allocated"));
            if (residentGrowth is { } growth)
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"Embedded server, first in the process, after one request to each path: resident size {growth / 1048576.0:+0.0;-0.0} MiB"));
            }

            if (starts > 1)
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"Embedded start, median of the next {starts - 1}: listening after {Median(listening.Skip(1)):F1} ms, call returned after {Median(returned.Skip(1)):F1} ms, {Median(allocated.Skip(1).Select(b => (double)b)) / 1024.0:F0} KB allocated"));
            }

            return 0;
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    private static readonly string[] Paths =
    [
        "/gdpr_consent_games_2/gdpr_game_data_vel.json",
        "/public-lantern/docs/gdpr_consent.json",
        "/c/s?package=bench&gaid=bench",
        "/games/progress?game_id=bench&gaid=bench&score=1",
        "/",
    ];

    /// <summary>VmRSS in bytes, or null off Linux.</summary>
    private static long? Resident()
    {
        if (!File.Exists("/proc/self/status"))
        {
            return null;
        }

        var line = File.ReadLines("/proc/self/status").First(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
        return long.Parse(line["VmRSS:".Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
    }

    /// <summary>One GET over a plain socket, so that the figure holds the server's code and not an HTTP client's.</summary>
    private static async Task RequestAsync(Uri baseAddress, string pathAndQuery)
    {
        using var client = new TcpClient();
        await client.ConnectAsync(baseAddress.Host, baseAddress.Port);
        var stream = client.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET {pathAndQuery} HTTP/1.1\r\nHost: {baseAddress.Authority}\r\nAccept-Encoding: gzip\r\nConnection: close\r\n\r\n"));
        await stream.CopyToAsync(Stream.Null);
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }
}
