using System.Globalization;
using Contrail.Bench.Backend;

// ingest: 8 clients for 30 s against the server run alone, then a restart and a count.
// durability: 500 kills under load.
var mode = args.Length > 0 ? args[0] : "ingest";
var options = args.Skip(1).ToArray();
int Option(string name, int fallback)
{
    var index = Array.IndexOf(options, name);
    return index >= 0 && index + 1 < options.Length ? int.Parse(options[index + 1], CultureInfo.InvariantCulture) : fallback;
}

return mode switch
{
    "ingest" => await IngestBenchmark.RunAsync(Option("--clients", 8), Option("--seconds", 30)),
    "durability" => await DurabilityBenchmark.RunAsync(Option("--kills", 500), Option("--seed", 1)),
    _ => Usage(),
};

static int Usage()
{
    Console.Error.WriteLine("usage: Contrail.Bench.Backend ingest [--clients N] [--seconds S] | durability [--kills N] [--seed N]");
    return 2;
}
