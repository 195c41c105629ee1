using Contrail.Engine.Core;
using Contrail.Engine.Logging;

namespace Contrail.Platform;

/// <summary>
/// The analytics service as the system sees it. The host installs its own with
/// <see cref="Install"/>; until then (and in every new world) events only go to the log.
/// </summary>
public static class AnalyticsService
{
    private static IAnalyticsService _current = new LoggedAnalytics();
    private static IAnalyticsService? _installed;

    static AnalyticsService()
    {
        WorldStatics.Register(() => _current = _installed ?? new LoggedAnalytics());
    }

    public static IAnalyticsService Current => _current;

    /// <summary>Makes <paramref name="service"/> the service of this and every later world (null: back to the log-only one).</summary>
    public static void Install(IAnalyticsService? service)
    {
        _installed = service;
        _current = service ?? new LoggedAnalytics();
    }

    private sealed class LoggedAnalytics : IAnalyticsService
    {
        public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters) =>
            Log.Info("Analytics event " + name + " " + string.Join(", ", parameters));
    }
}
