namespace Contrail.Backend.Load;

/// <summary>What a load run saw: the reports answered 200 (by gaid), their answer times, and the rest.</summary>
public sealed record LoadResult(IReadOnlyList<string> Answered, long[] SortedLatencyTicks, int Unavailable, int Failed, TimeSpan Elapsed)
{
    public TimeSpan Percentile(double fraction)
    {
        if (SortedLatencyTicks.Length == 0)
        {
            return TimeSpan.Zero;
        }

        var index = (int)Math.Min(SortedLatencyTicks.Length - 1, Math.Ceiling(fraction * SortedLatencyTicks.Length) - 1);
        return TimeSpan.FromTicks(SortedLatencyTicks[Math.Max(0, index)]);
    }
}
