namespace Contrail.Backend;

/// <summary>A report or a check waiting for the writer; a report's request waits on <see cref="Stored"/>.</summary>
internal sealed class PendingWrite
{
    private readonly TaskCompletionSource<bool>? _stored;

    public PendingWrite(ProgressReport report)
    {
        Report = report;
        // The writer thread must never run a request's continuation inline.
        _stored = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    public PendingWrite(VpnCheck check) => Check = check;

    public ProgressReport? Report { get; }
    public VpnCheck? Check { get; }

    /// <summary>True once committed; false when it could not be stored.</summary>
    public Task<bool> Stored => _stored?.Task ?? Task.FromResult(true);

    public void Complete(bool stored) => _stored?.TrySetResult(stored);
}
