using Contrail.Ads.Sdk;

namespace Contrail.Platform.Local.Composition;

/// <summary>
/// What a caller of <see cref="ContrailComposition.Compose"/> decides beyond the settings: where the
/// data lives, how the world is driven, the seed, and any service it brings instead of ours
/// (a test's fake clock or recording network). A null service means "the one the settings describe".
/// </summary>
public sealed record CompositionOverrides
{
    /// <summary>The data folder (preferences, analytics), already resolved.</summary>
    public required string DataFolder { get; init; }

    public HostMode Mode { get; init; } = HostMode.Windowed;

    /// <summary>Nobody may be at the keyboard (autopilot, headless): full-screen ads close themselves.</summary>
    public bool Unattended { get; init; }

    /// <summary>Seeds the gameplay's random source and, unless its settings name one, the ad network's.</summary>
    public int? Seed { get; init; }

    /// <summary>The world's screen size in pixels, when the caller knows it.</summary>
    public (int Width, int Height)? ScreenSize { get; init; }

    /// <summary>Where the remote document's relative path starts; the current folder when null, as for any path a user types.</summary>
    public string? BaseDirectory { get; init; }

    /// <summary>The machine's clock, read once to start the headless world's UTC clock; the system's when null.</summary>
    public TimeProvider? MachineClock { get; init; }

    public TimeProvider? Clock { get; init; }

    public IHttpService? Http { get; init; }

    public IPreferenceStore? Preferences { get; init; }

    public IMaxSdk? AdNetwork { get; init; }

    public IAnalyticsService? Analytics { get; init; }

    public INativeDialogPlugin? Dialogs { get; init; }

    public IServiceBootstrap? Bootstrap { get; init; }

    public IRemoteConfigService? RemoteConfig { get; init; }

    public INetworkReachability? Reachability { get; init; }

    public Random? Random { get; init; }

    public ISocialSdk? Social { get; init; }

    public IInAppReviewService? Review { get; init; }
    public INetworkInterfaces? NetworkInterfaces { get; init; }

    public IAdvertisingIdPlugin? AdvertisingIdPlugin { get; init; }

    public IAppServices? AppServices { get; init; }

    public IUrlOpener? UrlOpener { get; init; }

    public IMakerServers? MakerServers { get; init; }

    /// <summary>
    /// The base address of the maker's servers started beside the game, once they listen (null when
    /// they could not start); the Endpoints:* settings left empty point there. Null: none is started.
    /// </summary>
    public Task<Uri?>? EmbeddedServer { get; init; }
}
