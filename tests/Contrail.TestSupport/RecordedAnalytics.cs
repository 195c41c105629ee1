using Contrail.Platform;

namespace Contrail.TestSupport;

/// <summary>Analytics kept in memory, in the order logged, instead of a file in the data folder.</summary>
public sealed class RecordedAnalytics : IAnalyticsService
{
    public List<(string Name, IReadOnlyList<AnalyticsParameter> Parameters)> Events { get; } = [];

    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters) => Events.Add((name, parameters));
}
