namespace Contrail.Platform;

/// <summary>The analytics service: logs one event with named string and number parameters, in the order given.</summary>
public interface IAnalyticsService
{
    void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters);
}
