namespace Contrail.Backend;

/// <summary>
/// A report, a check or a batch of analytics events waiting for the writer; a report's or a batch's request waits on <see cref="Stored"/>.
/// The stored text (time, pairs as JSON) is made here, on the request's thread, so the one writer
/// thread only inserts and commits.
/// </summary>
internal sealed class PendingWrite
{
    private readonly TaskCompletionSource<bool>? _stored;

    public PendingWrite(ProgressReport report)
    {
        Report = report;
        Received = StatsStore.Timestamp(report.Received);
        PairsJson = StatsStore.PairsJson(report.Pairs);
        Kind = ReportKinds.Of(report);
        // The writer thread must never run a request's continuation inline.
        _stored = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    public PendingWrite(AnalyticsEventBatch events, DateTimeOffset received)
    {
        Events = events;
        Received = StatsStore.Timestamp(received);
        _stored = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    public PendingWrite(VpnCheck check)
    {
        Check = check;
        Received = StatsStore.Timestamp(check.Received);
    }

    public ProgressReport? Report { get; }
    public VpnCheck? Check { get; }
    public AnalyticsEventBatch? Events { get; }

    /// <summary>A batch's events that were new to the store (set by the storage inside the commit).</summary>
    public int StoredEvents { get; set; }

    /// <summary>The time received as stored.</summary>
    public string Received { get; }

    /// <summary>A report's other pairs as stored; empty for a check.</summary>
    public string PairsJson { get; } = "";

    /// <summary>A report's kind as stored (<see cref="ReportKinds"/>); empty for anything else.</summary>
    public string Kind { get; } = "";

    /// <summary>True once committed; false when it could not be stored.</summary>
    public Task<bool> Stored => _stored?.Task ?? Task.FromResult(true);

    public void Complete(bool stored) => _stored?.TrySetResult(stored);
}
