using Contrail.Ads;
using Contrail.Ads.Sdk;
using Contrail.Desktop.Configuration;
using Contrail.Engine.Logging;
using Contrail.Platform;
using Contrail.Platform.Local.Ads;
using Contrail.Platform.Local.Analytics;
using Contrail.Platform.Local.Bootstrap;
using Contrail.Platform.Local.Dialogs;
using Contrail.Platform.Local.RemoteConfig;
using Microsoft.Extensions.Configuration;

namespace Contrail.Desktop.Hosting;

/// <summary>
/// Installs our own stand-ins for the outside services the framework talks to: the ad mediation
/// network, native dialogs, the service bootstrap, remote configuration and analytics. Each reads
/// its section of the settings; a section that cannot be used stops the start with its reasons.
/// </summary>
internal sealed class LocalServices : IDisposable
{
    private readonly DocumentRemoteConfigService _remote;

    private LocalServices(DocumentRemoteConfigService remote)
    {
        _remote = remote;
    }

    public static LocalServices Install(IConfiguration configuration, string dataFolder, bool unattended, int? seed)
    {
        var simulation = Read<AdsSimulationSettings>(configuration, AdsSimulationSettings.SectionName) ?? new AdsSimulationSettings();
        if (unattended && simulation.AutoCloseSeconds <= 0)
        {
            // Nobody may be there to close a full-screen ad; let it close itself after a while,
            // but only once a rewarded video has had the time to earn its reward.
            simulation = simulation with { AutoCloseSeconds = Math.Max(8, simulation.RewardedDurationSeconds + 2) };
        }

        if (seed is not null && simulation.Seed is null)
        {
            // A seeded run is repeatable only if the network's fills and failures are seeded too.
            simulation = simulation with { Seed = seed };
        }

        var remoteSettings = Read<RemoteConfigSettings>(configuration, "RemoteConfig") ?? new RemoteConfigSettings();
        var bootstrapSettings = Read<BootstrapSettings>(configuration, "Bootstrap") ?? new BootstrapSettings();
        var errors = simulation.Validate().Concat(remoteSettings.Validate()).Concat(bootstrapSettings.Validate()).ToList();
        if (errors.Count > 0)
        {
            throw new SettingsException(string.Join(Environment.NewLine, errors));
        }

        MaxSdk.Install(new SimulatedMaxSdk(simulation));
        AdsSettingsDefaults.Install(Read<AdUnitIdentifiers>(configuration, "Ads:Units"));
        NativeDialogs.Install(new WindowNativeDialogs());
        ServiceBootstrap.Install(new LocalServiceBootstrap(bootstrapSettings));
        var remote = new DocumentRemoteConfigService(remoteSettings, AppContext.BaseDirectory);
        RemoteConfigService.Install(remote);
        AnalyticsService.Install(new JsonLinesAnalyticsService(dataFolder));
        Log.Info($"Services: simulated ad network (fill {simulation.Interstitial.FillRate:0.##} interstitial, {simulation.Rewarded.FillRate:0.##} rewarded), remote configuration {(string.IsNullOrWhiteSpace(remoteSettings.Source) ? "built-in defaults only" : "from its configured source")}, analytics to analytics.jsonl.");
        return new LocalServices(remote);
    }

    public void Dispose()
    {
        MaxSdk.Install(null);
        NativeDialogs.Install(null);
        ServiceBootstrap.Install(null);
        RemoteConfigService.Install(null);
        AnalyticsService.Install(null);
        _remote.Dispose();
    }

    private static T? Read<T>(IConfiguration configuration, string section)
        where T : class
    {
        try
        {
            return configuration.GetSection(section).Get<T>();
        }
        catch (InvalidOperationException e)
        {
            throw new SettingsException($"The settings section \"{section}\" could not be read: {e.Message}", e);
        }
    }
}
