/*
 * Appends each logged event to a list in call order, keeping the parameter list by reference.
 */
using Contrail.Platform;

namespace Contrail.Tests.Ads.Support;

public sealed class RecordingAnalytics : IAnalyticsService
{
    public List<(string Name, IReadOnlyList<AnalyticsParameter> Parameters)> Events { get; } = [];

    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters) => Events.Add((name, parameters));
}
