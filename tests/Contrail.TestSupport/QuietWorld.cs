using Contrail.Ads.Sdk;
using Contrail.Platform;
using Contrail.Platform.Local.Composition;
using Microsoft.Extensions.Configuration;

namespace Contrail.TestSupport;

/// <summary>
/// A world built through the program's composition for a fixture that is never disposed: every
/// service that would touch the disk or the network is an in-memory or quiet one (preferences and
/// remote values in memory, analytics recorded in memory, a social SDK and advertising-id plugin
/// that write nothing, no HTTP and no server beside the game, a network that is always reachable
/// over no named interface), so nothing needs cleaning up and the data folder is never created.
/// The clock is the system's unless the fixture brings one, as in a world with nothing registered.
/// </summary>
public static class QuietWorld
{
    /// <summary>Where the data would live; nothing in a quiet world writes there, so it never exists.</summary>
    public static readonly string DataFolder = Path.Combine(Path.GetTempPath(), "contrail-quiet-world-never-written");

    private static readonly IConfiguration NoSettings = new ConfigurationBuilder().Build();

    /// <summary>
    /// Composes a world; <paramref name="overrides"/> may replace any service. A fixture that names
    /// its own data folder owns it (and whatever the services it left to the settings write there).
    /// </summary>
    public static ComposedWorld Compose(Func<CompositionOverrides, CompositionOverrides>? overrides = null)
    {
        var chosen = new CompositionOverrides
        {
            DataFolder = DataFolder,
            Mode = HostMode.Headless,
            Unattended = true,
            Clock = TimeProvider.System,
            Http = new QuietHttpService(),
            Preferences = new InMemoryPreferenceStore(),
            Analytics = new RecordedAnalytics(),
            Social = new QuietSocialSdk(),
            AdvertisingIdPlugin = new QuietAdvertisingIdPlugin(),
            Dialogs = new LoggedNativeDialogs(),
            RemoteConfig = new InMemoryRemoteConfigService(),
            Bootstrap = new AvailableServiceBootstrap(),
            Reachability = new AlwaysReachableNetwork(),
            NetworkInterfaces = new FixedNetworkInterfaces(),
            BaseDirectory = DataFolder,
        };
        chosen = overrides?.Invoke(chosen) ?? chosen;
        return ContrailComposition.Compose(NoSettings, chosen);
    }

    /// <summary>
    /// A quiet world as on a device without ads or the advertising-id plugin: the ad network never
    /// starts, so no advert interrupts a run, and the advertising identifier is the fixed one, known
    /// at once without a lookup.
    /// </summary>
    public static ComposedWorld ComposeWithoutAds(Func<CompositionOverrides, CompositionOverrides>? overrides = null)
    {
        var composed = Compose(o =>
        {
            var chosen = o with { AdNetwork = new UnavailableMaxSdk() };
            return overrides?.Invoke(chosen) ?? chosen;
        });

        // The composition gives every device a plugin; this one has none.
        composed.Services.Remove<IAdvertisingIdPlugin>();
        return composed;
    }
}
