using System.Diagnostics;
using System.Globalization;
using Microsoft.Extensions.Logging;

namespace Contrail.Backend;

/// <summary>
/// Builds overview pages: a request that arrives while the same page (same range, game and page)
/// is being built gets that page, and at most <see cref="BackendOptions.MaxPageQueries"/> pages are
/// built at once, so any number of parallel loads costs the store a few sets of queries at a time,
/// on readers' connections apart from the writer.
/// </summary>
internal sealed class DashboardRenderer(StatsStore store, BackendOptions options, ILoggerFactory loggers)
{
    private readonly ILogger _log = loggers.CreateLogger("Contrail.Backend.Dashboard");
    private readonly Lock _gate = new();
    private readonly Dictionary<DashboardQuery, Task<(string Html, bool Ok)>> _building = [];
    private readonly SemaphoreSlim _slots = new(options.MaxPageQueries, options.MaxPageQueries);

    public Task<(string Html, bool Ok)> RenderAsync(DashboardQuery query, CancellationToken stopping)
    {
        lock (_gate)
        {
            if (_building.TryGetValue(query, out var running))
            {
                return running;
            }

            var building = Task.Run(() => BuildAsync(query, stopping), stopping);
            _building[query] = building;
            return building;
        }
    }

    /// <summary>Runs one export or summary within the same limit on parallel work.</summary>
    public async Task RunAsync(Func<Task> work, CancellationToken cancellationToken)
    {
        await _slots.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            await work().ConfigureAwait(false);
        }
        finally
        {
            _slots.Release();
        }
    }

    private async Task<(string Html, bool Ok)> BuildAsync(DashboardQuery query, CancellationToken stopping)
    {
        try
        {
            await _slots.WaitAsync(stopping).ConfigureAwait(false);
            try
            {
                var timings = _log.IsEnabled(LogLevel.Debug) ? new List<(string Part, double Milliseconds)>() : null;
                var started = Stopwatch.GetTimestamp();
                var page = await DashboardPage.RenderAsync(store, query, stopping, timings).ConfigureAwait(false);
                if (timings is not null)
                {
                    _log.LogDebug(
                        "Page {Query} built in {Milliseconds:F0} ms: {Timings}.",
                        query.Link(query.Page),
                        Stopwatch.GetElapsedTime(started).TotalMilliseconds,
                        string.Join(", ", timings.Select(t => string.Create(CultureInfo.InvariantCulture, $"{t.Part} {t.Milliseconds:F0} ms"))));
                }

                return page;
            }
            finally
            {
                _slots.Release();
            }
        }
        finally
        {
            lock (_gate)
            {
                _building.Remove(query);
            }
        }
    }
}
