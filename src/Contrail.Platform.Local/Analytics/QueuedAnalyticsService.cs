namespace Contrail.Platform.Local.Analytics;

/// <summary>
/// The analytics service on the desktop: each event goes into the delivery queue for the maker's
/// servers (on disk before the call returns) and is also appended to analytics.jsonl in the data
/// folder, the player's own readable record of what the game reported; the queue's files are
/// deleted once delivered, the record stays. Which events are sent, and when, is decided by the
/// callers (consent included); this service sends whatever it is given. Safe from any thread.
/// </summary>
public sealed class QueuedAnalyticsService : IAnalyticsService
{
    private readonly AnalyticsQueue _queue;
    private readonly JsonLinesAnalyticsService _record;

    public QueuedAnalyticsService(AnalyticsQueue queue, JsonLinesAnalyticsService record)
    {
        ArgumentNullException.ThrowIfNull(queue);
        ArgumentNullException.ThrowIfNull(record);
        _queue = queue;
        _record = record;
    }

    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(parameters);
        _queue.Enqueue(AnalyticsBatch.SourceAnalytics, name, parameters);
        _record.LogEvent(name, parameters);
    }
}
