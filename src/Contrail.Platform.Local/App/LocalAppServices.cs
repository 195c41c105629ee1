using Contrail.Engine.Logging;

namespace Contrail.Platform.Local.App;

/// <summary>
/// The application's identity from the settings, the usage-statistics switch (logged), and a quit
/// that the host carries out after the frame: it stops the loop, the game hears it quits and the
/// preference store is saved before the window closes.
/// </summary>
public sealed class LocalAppServices(AppSettings settings) : IAppServices
{
    private volatile bool _quitRequested;
    private bool _usageStatistics = true;

    public string PackageIdentifier => settings.PackageIdentifier;

    public string CompanyName => settings.CompanyName;

    public string StorePage => settings.StorePage;

    /// <summary>Set by <see cref="Quit"/>; the host's loop ends after the frame in which it became true.</summary>
    public bool QuitRequested => _quitRequested;

    public bool UsageStatisticsEnabled
    {
        get => _usageStatistics;
        set
        {
            if (_usageStatistics != value)
            {
                Log.Info("Usage statistics " + (value ? "on" : "off") + ".");
            }

            _usageStatistics = value;
        }
    }

    public void Quit()
    {
        if (!_quitRequested)
        {
            Log.Info("Quit asked for: the game ends after this frame.");
        }

        _quitRequested = true;
    }
}
