using System.Globalization;
using Contrail.Bench.Backend;

// ingest: 8 clients for 30 s against the server run alone, then a restart and a count.
// durability: 500 kills under load. startup: what the embedded start costs its host.
// burst: bursts of a thousand parallel requests, with the server's memory after each.
// matrix: SQLite and PostgreSQL with 1, 2 and 4 processes at 1, 4, 16 and 64 clients, beside the
//         bare-endpoint and raw-insert limits. page: report answer times while the page is loaded hard.
// console: analytics events delivered per second by the game's uploader, then page times over
//         10 M reports and 10 M events per store and report times while 50 clients load the page.
var mode = args.Length > 0 ? args[0] : "ingest";
var options = args.Skip(1).ToArray();
int Option(string name, int fallback)
{
    var index = Array.IndexOf(options, name);
    return index >= 0 && index + 1 < options.Length ? int.Parse(options[index + 1], CultureInfo.InvariantCulture) : fallback;
}

return mode switch
{
    "ingest" => await IngestBenchmark.RunAsync(Option("--clients", 8), Option("--seconds", 30), options.Contains("--full") ? "Full" : "Normal"),
    "durability" => await DurabilityBenchmark.RunAsync(Option("--kills", 500), Option("--seed", 1)),
    "startup" => await StartupBenchmark.RunAsync(Option("--starts", 20)),
    "burst" => await BurstBenchmark.RunAsync(Option("--bursts", 20), Option("--size", 1000)),
    "matrix" => await MatrixBenchmark.RunAsync(
        Option("--seconds", 5),
        [.. List("--clients", "1,4,16,64").Select(count => int.Parse(count, CultureInfo.InvariantCulture))],
        List("--stores", "sqlite,pg1,pg2,pg4")),
    "page" => await PageLoadBenchmark.RunAsync(Option("--rows", 3_000_000), Option("--pages", 200), Option("--seconds", 10)),
    "console" => await ConsoleBenchmark.RunAsync(Option("--rows", 10_000_000), Option("--events", 10_000_000), List("--stores", "sqlite,postgres"), Option("--seconds", 10)),
    "bare-server" => await BareServer.RunAsync(),
    _ => Usage(),
};

string[] List(string name, string fallback)
{
    var index = Array.IndexOf(options, name);
    return (index >= 0 && index + 1 < options.Length ? options[index + 1] : fallback).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
}

static int Usage()
{
    Console.Error.WriteLine("usage: Contrail.Bench.Backend ingest [--clients N] [--seconds S] [--full] | durability [--kills N] [--seed N] | startup [--starts N] | burst [--bursts N] [--size N] | matrix [--seconds S] [--clients 1,4,16,64] [--stores sqlite,pg1,pg2,pg4] | page [--rows N] [--pages N] [--seconds S] | console [--rows N] [--events N] [--stores sqlite,postgres] [--seconds S]");
    return 2;
}
