namespace Contrail.Backend.Load;

/// <summary>
/// Starts the backend on one file, puts it under load, kills it (SIGKILL) a random moment later,
/// then opens the file as the next start would: it must pass the integrity check and hold every
/// report that was answered 200, in every round. The kill comes between 0 and
/// <paramref name="maxDelayMilliseconds"/> after the first answer. Rounds share the file, so each
/// also covers recovering from the previous crash.
/// </summary>
public sealed class BackendKillLoop(string databasePath, int seed, int clients = 4, int maxDelayMilliseconds = 200)
{
    private readonly Random _random = new(seed);
    private readonly HashSet<string> _answeredEver = new(StringComparer.Ordinal);
    private int _round;

    public async Task<KillOutcome> KillOnceAsync()
    {
        var round = ++_round;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        LoadResult result;
        using (var server = await BackendProcess.StartAsync(databasePath))
        using (var load = ReportLoad.Start(server.BaseAddress, clients, $"r{round}"))
        {
            await load.FirstAnswer.WaitAsync(TimeSpan.FromSeconds(30));
            // The load runs on the thread pool; this wait only decides when the kill comes.
            await Task.Delay(_random.Next(0, maxDelayMilliseconds + 1));
            await server.KillAsync();
            result = await load.StopAsync();
        }

        _answeredEver.UnionWith(result.Answered);
        var (integrity, stored) = StoredReports.Read(databasePath);
        string? failure = null;
        if (integrity != "ok")
        {
            failure = $"integrity check: {integrity}";
        }
        else
        {
            var missing = _answeredEver.Where(gaid => !stored.Contains(gaid)).Take(5).ToList();
            if (missing.Count > 0)
            {
                failure = $"answered 200 but not stored: {string.Join(", ", missing)}";
            }
        }

        return new KillOutcome(round, failure, result.Answered.Count, stored.Count, clock.Elapsed);
    }
}
