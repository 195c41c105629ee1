using Contrail.Ads;
using Contrail.Platform.Local.Ads;
using Contrail.Platform.Local.Analytics;
using Contrail.Platform.Local.App;
using Contrail.Platform.Local.Configuration;
using Contrail.Platform.Local.Device;
using Contrail.Platform.Local.MakerServers;
using Contrail.Platform.Local.Network;
using Contrail.Platform.Local.Bootstrap;
using Contrail.Platform.Local.RemoteConfig;
using Contrail.Platform.Local.Review;
using Microsoft.Extensions.Configuration;

namespace Contrail.Platform.Local.Composition;

/// <summary>The settings sections of the outside services, bound and checked together, with the composition's adjustments applied.</summary>
public sealed record ServiceSettings(AdsSimulationSettings Ads, AdUnitIdentifiers AdUnits, RemoteConfigSettings RemoteConfig, BootstrapSettings Bootstrap)
{
    /// <summary>How the in-app review stand-in answers.</summary>
    public ReviewSettings Review { get; init; } = new();

    public EndpointsSettings Endpoints { get; init; } = new();

    public AppSettings App { get; init; } = new();

    public string ContactEmail { get; init; } = string.Empty;

    public AdvertisingIdSettings AdvertisingId { get; init; } = new();

    public NetworkSettings Network { get; init; } = new();

    /// <summary>How analytics events are delivered to the maker's servers.</summary>
    public AnalyticsSettings Analytics { get; init; } = new();

    /// <summary>Binds every section; a section that cannot be used throws <see cref="ServiceSettingsException"/> with every reason.</summary>
    public static ServiceSettings Read(IConfiguration configuration, CompositionOverrides overrides)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        ArgumentNullException.ThrowIfNull(overrides);
        var simulation = Read(configuration, AdsSimulationSettings.SectionName, static section => section.Get<AdsSimulationSettings>(Strict)) ?? new AdsSimulationSettings();
        if (overrides.Unattended && simulation.AutoCloseSeconds <= 0)
        {
            // Nobody may be there to close a full-screen ad; let it close itself after a while,
            // but only once a rewarded video has had the time to earn its reward.
            simulation = simulation with { AutoCloseSeconds = Math.Max(8, simulation.RewardedDurationSeconds + 2) };
        }

        if (overrides.Seed is { } seed && simulation.Seed is null)
        {
            // A seeded run is repeatable only if the network's fills and failures are seeded too.
            simulation = simulation with { Seed = seed };
        }

        var remote = Read(configuration, "RemoteConfig", static section => section.Get<RemoteConfigSettings>(Strict)) ?? new RemoteConfigSettings();
        var bootstrap = Read(configuration, "Bootstrap", static section => section.Get<BootstrapSettings>(Strict)) ?? new BootstrapSettings();
        var units = Read(configuration, "Ads:Units", static section => section.Get<AdUnitIdentifiers>(Strict)) ?? new AdUnitIdentifiers();
        var review = Read(configuration, ReviewSettings.SectionName, static section => section.Get<ReviewSettings>(Strict)) ?? new ReviewSettings();
        var endpoints = Read(configuration, "Endpoints", static section => section.Get<EndpointsSettings>(Strict)) ?? new EndpointsSettings();
        var app = Read(configuration, "App", static section => section.Get<AppSettings>(Strict)) ?? new AppSettings();
        var advertisingId = Read(configuration, AdvertisingIdSettings.SectionName, static section => section.Get<AdvertisingIdSettings>(Strict)) ?? new AdvertisingIdSettings();
        var network = (Read(configuration, "Network", static section => section.Get<NetworkSettings>(Strict)) ?? new NetworkSettings()) with
        {
            ExtraInterfaceNames = Names(configuration.GetSection("Vpn:ExtraInterfaceNames")),
        };
        var analytics = Read(configuration, AnalyticsSettings.SectionName, static section => section.Get<AnalyticsSettings>(Strict)) ?? new AnalyticsSettings();
        var appErrors = new List<string>();
        SettingsValidation.Validate(app, "App", appErrors);
        var errors = simulation.Validate().Concat(remote.Validate()).Concat(bootstrap.Validate())
            .Concat(endpoints.Validate()).Concat(appErrors).Concat(advertisingId.Validate()).Concat(network.Validate()).Concat(review.Validate()).Concat(analytics.Validate()).ToList();
        if (errors.Count > 0)
        {
            throw new ServiceSettingsException(string.Join(Environment.NewLine, errors));
        }

        return new ServiceSettings(simulation, units, remote, bootstrap)
        {
            Endpoints = endpoints,
            App = app,
            ContactEmail = configuration["Consent:ContactEmail"]?.Trim() ?? string.Empty,
            AdvertisingId = advertisingId,
            Network = network,
            Review = review,
            Analytics = analytics,
        };
    }

    /// <summary>A list of names: array items, or one value with commas.</summary>
    private static IReadOnlyList<string> Names(IConfigurationSection section)
    {
        var values = section.Value is { } single ? [single] : section.GetChildren().Select(c => c.Value ?? string.Empty);
        return values.SelectMany(v => v.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)).ToList();
    }

    // A key the record has no place for is a mistake the user must hear of, not a default in its place.
    private static void Strict(BinderOptions options) => options.ErrorOnUnknownConfiguration = true;

    /// <summary>One section bound by <paramref name="bind"/> (a call the build generates the binding of, one per record).</summary>
    private static T? Read<T>(IConfiguration configuration, string section, Func<IConfigurationSection, T?> bind)
        where T : class
    {
        try
        {
            return bind(configuration.GetSection(section));
        }
        catch (InvalidOperationException e)
        {
            throw new ServiceSettingsException($"The settings section \"{section}\" could not be read: {e.Message}", e);
        }
    }
}
