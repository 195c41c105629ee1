using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Contrail.Ads;
using Contrail.Desktop.Hosting;
using Contrail.Platform.Local.Ads;
using Contrail.Platform.Local.Analytics;
using Contrail.Platform.Local.App;
using Contrail.Platform.Local.Bootstrap;
using Contrail.Platform.Local.Device;
using Contrail.Platform.Local.MakerServers;
using Contrail.Platform.Local.Network;
using Contrail.Platform.Local.RemoteConfig;
using Contrail.Platform.Local.Review;
using Microsoft.Extensions.Configuration;

namespace Contrail.Desktop.Configuration;

/// <summary>
/// The settings this program reads, and the shape of each: a mistyped key or a value in the wrong
/// place would otherwise be ignored without a word, and the program would run on a default the
/// user thinks they changed. Keys inside a bound section are checked by the binder itself
/// (<see cref="BinderOptions.ErrorOnUnknownConfiguration"/>, where each section is bound); this
/// check names the keys outside every section, and the values of the wrong shape: a section where
/// a single value belongs, or a single value where a section belongs.
/// </summary>
public static class KnownSettings
{
    /// <summary>The sections bound to a settings record, and the record.</summary>
    private static readonly BoundSection[] BoundSections =
    [
        new("Window", typeof(WindowSettings)),
        new("Data", typeof(DataSettings)),
        new("Audio", typeof(AudioSettings)),
        new(AdsSimulationSettings.SectionName, typeof(AdsSimulationSettings)),
        new("Ads:Units", typeof(AdUnitIdentifiers)),
        new("RemoteConfig", typeof(RemoteConfigSettings)),
        new("Bootstrap", typeof(BootstrapSettings)),
        new(ReviewSettings.SectionName, typeof(ReviewSettings)),
        new("Endpoints", typeof(EndpointsSettings)),
        new("App", typeof(AppSettings)),
        new(AdvertisingIdSettings.SectionName, typeof(AdvertisingIdSettings)),
        new("Network", typeof(NetworkSettings)),
        new(AnalyticsSettings.SectionName, typeof(AnalyticsSettings)),
    ];

    /// <summary>Single values read by key.</summary>
    private static readonly string[] SingleValues = ["Cryptography:PassDefault", "Consent:ContactEmail"];

    /// <summary>A list: one value with commas, or array items.</summary>
    private static readonly string[] Lists = ["Vpn:ExtraInterfaceNames"];

    /// <summary>
    /// Sections checked by their own readers: "Logging" (its levels), and "Backend", which is handed
    /// to the maker's servers as it stands and checked there.
    /// </summary>
    private static readonly string[] CheckedByTheirReaders = ["Logging", "Backend"];

    /// <summary>
    /// The host's test and benchmark hooks: environment variables that share the settings' prefix
    /// and so arrive as settings, though the host reads them from the environment itself.
    /// "TEST_PROGRAM" names the build the test suite runs, "TEST_POSTGRES" the throw-away database the
    /// test script starts for the servers' tests, "CHROMIUM", "CHROMEDRIVER" and "SCREENSHOTS" the
    /// browser of the page's tests and where it keeps its pictures; all reach the programs the suite starts.
    /// </summary>
    private static readonly string[] Hooks =
    [
        .. new[] { FaultInjector.Variable, FrameReport.Variable, FirstFrameMarker.Variable }.Select(v => v[HostConfiguration.EnvironmentPrefix.Length..]),
        "TEST_PROGRAM",
        "TEST_POSTGRES",
        "CHROMIUM",
        "CHROMEDRIVER",
        "SCREENSHOTS",
    ];

    /// <summary>One line per key that is not known or whose value has the wrong shape; empty when all are fine.</summary>
    public static IReadOnlyList<string> Check(IConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        var errors = new List<string>();
        var reported = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (key, value) in configuration.AsEnumerable().OrderBy(pair => pair.Key, StringComparer.OrdinalIgnoreCase))
        {
            // A section without a value of its own ({} in the file) says nothing, whatever its place.
            if (value is null || CheckKey(key, value) is not { } problem)
            {
                continue;
            }

            if (reported.Add(problem.Key))
            {
                errors.Add(problem.Message);
            }
        }

        return errors;
    }

    private static (string Key, string Message)? CheckKey(string key, string value)
    {
        if (CheckedByTheirReaders.Any(section => IsAtOrBelow(key, section)) || Hooks.Any(hook => Same(key, hook)))
        {
            return null;
        }

        foreach (var single in SingleValues)
        {
            if (Same(key, single))
            {
                return null;
            }

            if (IsBelow(key, single))
            {
                return (single, SectionInPlaceOfValue(single, key));
            }
        }

        foreach (var list in Lists)
        {
            if (Same(key, list) || (IsBelow(key, list) && !key[(list.Length + 1)..].Contains(':', StringComparison.Ordinal)))
            {
                return null;
            }

            if (IsBelow(key, list))
            {
                return (list, SectionInPlaceOfValue(list, key));
            }
        }

        foreach (var bound in BoundSections)
        {
            if (IsAtOrBelow(key, bound.Section))
            {
                return CheckInSection(bound.Section, bound.Type, key, value);
            }

            if (IsBelow(bound.Section, key) && value.Length > 0)
            {
                // "Ads" = "x": a value where the sections "Ads:Units" and "Ads:Simulation" belong.
                return (key, ValueInPlaceOfSection(key, value));
            }
        }

        if (KnownParent(key))
        {
            // "Ads:Nonsense", "Device:Other": the binder never sees these, as no record is bound there.
            return (key, $"The setting \"{key}\" is not one this program knows.");
        }

        var top = key.Split(':')[0];
        return (top, $"The setting \"{key}\" is not one this program knows.");
    }

    /// <summary>Walks <paramref name="key"/> down the record bound at <paramref name="section"/>; unknown names are left to the binder.</summary>
    // The records inside a bound record (the ad formats' settings) are kept with their properties by the dependency.
    [DynamicDependency(Walked, typeof(AdFormatSimulationSettings))]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "A property's type is a value, a list, or a record kept by the dependency above.")]
    private static (string Key, string Message)? CheckInSection(string section, [DynamicallyAccessedMembers(Walked)] Type type, string key, string value)
    {
        var path = section;
        var current = type;
        var rest = key.Length == section.Length ? [] : key[(section.Length + 1)..].Split(':');
        foreach (var name in rest)
        {
            if (IsSingleValue(current))
            {
                return (path, SectionInPlaceOfValue(path, key));
            }

            if (IsList(current))
            {
                return null;
            }

            var property = current.GetProperty(name, BindingFlags.Public | BindingFlags.Instance | BindingFlags.IgnoreCase);
            if (property is null)
            {
                return null;
            }

            path += ":" + property.Name;
            current = property.PropertyType;
        }

        return !IsSingleValue(current) && !IsList(current) && value.Length > 0
            ? (path, ValueInPlaceOfSection(path, value))
            : null;
    }

    /// <summary>A section bound to a settings record, and the record, whose properties the check walks.</summary>
    private readonly record struct BoundSection(
        string Section,
        [DynamicallyAccessedMembers(Walked)][property: DynamicallyAccessedMembers(Walked)] Type Type);

    /// <summary>What the check reads of a settings record: its properties, looked up by name in any case.</summary>
    private const DynamicallyAccessedMemberTypes Walked = DynamicallyAccessedMemberTypes.PublicProperties | DynamicallyAccessedMemberTypes.NonPublicProperties;

    private static bool KnownParent(string key)
    {
        var top = key.Split(':')[0];
        return BoundSections.Any(b => IsBelow(b.Section, top)) || SingleValues.Concat(Lists).Any(s => IsBelow(s, top));
    }

    private static string SectionInPlaceOfValue(string setting, string found) =>
        $"The setting \"{setting}\" must be a single value, not a section (found \"{found}\").";

    private static string ValueInPlaceOfSection(string setting, string value) =>
        $"The setting \"{setting}\" must be a section of settings, not a single value (got \"{value}\").";

    private static bool IsSingleValue(Type type)
    {
        var plain = Nullable.GetUnderlyingType(type) ?? type;
        return plain.IsPrimitive || plain.IsEnum || plain == typeof(string) || plain == typeof(decimal)
            || plain == typeof(TimeSpan) || plain == typeof(DateTime) || plain == typeof(DateTimeOffset)
            || plain == typeof(Guid) || plain == typeof(Uri);
    }

    private static bool IsList(Type type) => type != typeof(string) && typeof(IEnumerable).IsAssignableFrom(type);

    private static bool Same(string a, string b) => string.Equals(a, b, StringComparison.OrdinalIgnoreCase);

    private static bool IsBelow(string key, string section) =>
        key.Length > section.Length + 1 && key[section.Length] == ':' && key.StartsWith(section, StringComparison.OrdinalIgnoreCase);

    private static bool IsAtOrBelow(string key, string section) => Same(key, section) || IsBelow(key, section);
}
