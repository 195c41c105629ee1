using Contrail.Engine.Core;
using Contrail.Engine.Logging;

namespace Contrail.Platform;

/// <summary>
/// The application's own services as the system sees them: the current world's
/// <see cref="IAppServices"/>. A world with none registered has no identity and only logs a quit.
/// </summary>
public static class AppServices
{
    private static readonly IAppServices Default = new LoggedAppServices();

    public static IAppServices Current => CurrentServices.Find<IAppServices>() ?? Default;

    private sealed class LoggedAppServices : IAppServices
    {
        public string PackageIdentifier => string.Empty;

        public string CompanyName => string.Empty;

        public string StorePage => string.Empty;

        public bool UsageStatisticsEnabled { get; set; }

        public void Quit() => Log.Info("Quit asked for; this world has no application to end.");
    }
}
