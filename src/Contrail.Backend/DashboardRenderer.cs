namespace Contrail.Backend;

/// <summary>
/// Builds the overview page one at a time per process: a request that arrives while a page is
/// being built gets that page, so any number of parallel loads costs the store one set of queries
/// at a time, on a reader's connection apart from the writer.
/// </summary>
internal sealed class DashboardRenderer(StatsStore store)
{
    private readonly Lock _gate = new();
    private Task<(string Html, bool Ok)>? _building;

    public Task<(string Html, bool Ok)> RenderAsync(CancellationToken stopping)
    {
        lock (_gate)
        {
            if (_building is { IsCompleted: false } running)
            {
                return running;
            }

            _building = Task.Run(() => DashboardPage.RenderAsync(store, stopping), stopping);
            return _building;
        }
    }
}
