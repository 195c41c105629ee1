/*
 * Fires bursts of parallel GETs at a server process whose database lies in a temporary folder, and
 * counts the requests not answered 200. A burst is awaited whole before the server's resident size
 * is read, so bursts do not overlap. Client and server are disposed on leaving the try block,
 * before the finally deletes the folder under them.
 */
using System.Globalization;
using System.Net;
using Contrail.Backend.Load;

namespace Contrail.Bench.Backend;

/// <summary>Bursts of a thousand parallel requests against the server run alone: all answered, its memory after each burst.</summary>
public static class BurstBenchmark
{
    public static async Task<int> RunAsync(int bursts, int size)
    {
        var folder = Directory.CreateTempSubdirectory("contrail-bench-burst-");
        try
        {
            using var server = await BackendProcess.StartAsync(Path.Combine(folder.FullName, "backend.db"));
            // No connection cap and no proxy, so requests do not queue in the client and the
            // server meets the burst at once.
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = int.MaxValue, UseProxy = false })
            {
                BaseAddress = server.BaseAddress,
                Timeout = TimeSpan.FromSeconds(30),
            };
            var wrong = 0;
            var resident = new List<long>();
            for (var burst = 0; burst < bursts; burst++)
            {
                var answers = await Task.WhenAll(Enumerable.Range(0, size).Select(async i =>
                {
                    try
                    {
                        // Even indexes report a score, odd ones call c/s; burst and index make
                        // each gaid distinct, such as b0-2 and b0-3.
                        using var response = await http.GetAsync(i % 2 == 0
                            ? $"games/progress?game_id=burst&gaid=b{burst}-{i}&score={i}"
                            : $"c/s?package=burst&gaid=b{burst}-{i}");
                        return response.StatusCode == HttpStatusCode.OK;
                    }
                    catch (Exception e) when (e is HttpRequestException or IOException or System.Net.Sockets.SocketException)
                    {
                        // A broken connection counts as one wrong answer, so Task.WhenAll still
                        // delivers the rest of the burst.
                        return false;
                    }
                }));
                wrong += answers.Count(ok => !ok);
                resident.Add(IngestBenchmark.ResidentBytes(server.Id));
            }

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"Bursts: {bursts} x {size} parallel requests, {wrong} not answered 200"));
            Console.WriteLine("Server memory (resident, MB) after each burst: "
                + string.Join(" ", resident.Select(bytes => (bytes / 1048576.0).ToString("F0", CultureInfo.InvariantCulture))));
            return wrong == 0 ? 0 : 1;
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
