/*
 * Builds the game's services twice, once through the headless desktop host and once through the
 * benchmark host, with the same seed and autopilot setting. Describe turns each registry into a
 * map from type name to a short text, and the two maps must be equal. A service registered or
 * configured in only one of the hosts makes the test fail.
 */
using Contrail.Bench;
using Contrail.Desktop.Configuration;
using Contrail.Desktop.Hosting;
using Contrail.Engine.Core;
using Contrail.Platform.Local.Ads;
using Contrail.Platform.Local.Composition;

namespace Contrail.Desktop.Tests.Hosting;

public class OneCompositionTests
{
    [Fact]
    public void The_benchmark_host_and_the_headless_desktop_host_register_the_same_services_for_the_same_settings()
    {
        using var folder = new TempFolder();
        IReadOnlyDictionary<string, string> desktop;
        using (var host = DesktopHost.Open(
            new HostOptions { Headless = true, Frames = 1, Autopilot = true, Seed = 7, DataDirectory = folder.Path },
            HostConfiguration.DefaultSettingsFile))
        {
            // The registry is read after the run but before the host is disposed; a limit of one
            // frame makes the run end by itself.
            var headless = new HeadlessHost(host);
            headless.Run();
            desktop = Describe(headless.World!.Services);
        }

        IReadOnlyDictionary<string, string> bench;
        using (var host = BenchHost.Start(seed: 7, autopilot: true))
        {
            bench = Describe(host.Services);
        }

        Assert.Equal(desktop, bench);
        // Equal maps could still be equally wrong, so the clock and the seed are checked by value
        // too.
        Assert.Equal(nameof(WorldUtcClock), desktop[typeof(TimeProvider).FullName!]);
        Assert.Contains("Seed = 7", desktop[typeof(Contrail.Ads.Sdk.IMaxSdk).FullName!], StringComparison.Ordinal);
    }

    /// <summary>Each registered type with what serves it: the implementation, and the settings it was made from where they tell two apart.</summary>
    private static SortedDictionary<string, string> Describe(ServiceRegistry services)
    {
        var described = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var (type, service) in services.Entries)
        {
            // A type name alone would hide a different seed or different ad units, so these two
            // are described by their contents.
            described[type.FullName!] = service switch
            {
                SimulatedMaxSdk sdk => $"{nameof(SimulatedMaxSdk)} {sdk.Settings}",
                Contrail.Ads.AdUnitIdentifiers ids => ids.ToString(),
                _ => service.GetType().Name,
            };
        }

        return described;
    }
}
