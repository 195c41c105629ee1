using Contrail.Engine.Core;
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

    /// <summary>Composes a world; <paramref name="overrides"/> may replace any service (the data folder stays <see cref="DataFolder"/>).</summary>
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
        chosen = (overrides?.Invoke(chosen) ?? chosen) with { DataFolder = DataFolder };
        return ContrailComposition.Compose(NoSettings, chosen);
    }
}
