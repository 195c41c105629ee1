using Contrail.Engine.Core;
using Contrail.Engine.Logging;

namespace Contrail.Platform;

/// <summary>
/// The analytics service as the system sees it: the current world's <see cref="IAnalyticsService"/>.
/// In a world with none registered, events only go to the log.
/// </summary>
public static class AnalyticsService
{
    private static readonly IAnalyticsService Default = new LoggedAnalytics();

    public static IAnalyticsService Current => CurrentServices.Find<IAnalyticsService>() ?? Default;

    /// <summary>Makes <paramref name="service"/> the current world's service (null: back to the log-only one).</summary>
    public static void Install(IAnalyticsService? service) => CurrentServices.Install(service);

    private sealed class LoggedAnalytics : IAnalyticsService
    {
        public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters) =>
            Log.Info("Analytics event " + name + " " + string.Join(", ", parameters));
    }
}
