namespace Contrail.Platform.Local.StoreWriter;

/// <summary>One kill of the writer and what the reopened store showed.</summary>
/// <param name="Failure">What was wrong, or null when the store held the last reported frame intact.</param>
/// <param name="ReportedFrame">The last frame the writer reported as complete before it died.</param>
/// <param name="StoredFrame">The frame the reopened store holds (at least the reported one when all is well).</param>
/// <param name="Elapsed">From starting the writer to the end of the check.</param>
public sealed record KillOutcome(int Round, string? Failure, int ReportedFrame, int StoredFrame, TimeSpan Elapsed)
{
    public bool Passed => Failure is null;
}
