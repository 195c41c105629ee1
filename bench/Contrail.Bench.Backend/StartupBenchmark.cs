using System.Diagnostics;
using System.Globalization;
using Contrail.Backend;
using Microsoft.Extensions.Configuration;

namespace Contrail.Bench.Backend;

/// <summary>
/// What starting the embedded server costs its host: time until it listens, time until the call
/// hands back its task, and bytes allocated, for the first start in a process and for later ones.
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
            for (var i = 0; i < starts; i++)
            {
                var bytes = GC.GetTotalAllocatedBytes(precise: true);
                var clock = Stopwatch.StartNew();
                var starting = BackendServer.StartAsync(configuration, static (_, _, _) => { });
                returned.Add(clock.Elapsed.TotalMilliseconds);
                var server = await starting;
                listening.Add(clock.Elapsed.TotalMilliseconds);
                allocated.Add(GC.GetTotalAllocatedBytes(precise: true) - bytes);
                await server.DisposeAsync();
            }

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"Embedded start, first in the process: listening after {listening[0]:F1} ms, call returned after {returned[0]:F1} ms, {allocated[0] / 1024.0:F0} KB allocated"));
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

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }
}
