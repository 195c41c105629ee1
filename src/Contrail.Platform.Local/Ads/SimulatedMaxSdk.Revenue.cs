using System.Globalization;
using Contrail.Ads.Sdk;

namespace Contrail.Platform.Local.Ads;

// What a paid impression is worth and who paid for it.
public sealed partial class SimulatedMaxSdk
{
    private static readonly string[] NetworkNames = ["ContrailSim Exchange", "SimBidder", "Demo Network"];

    // A plausible paid impression: the configured average, up to a fifth either way.
    private AdInfo Revenue(SimulatedAdUnit unit, string placement)
    {
        var average = FormatSettings(unit.Format).RevenuePerImpression;
        var revenue = Math.Round(average * (0.8 + (0.4 * _random.NextDouble())), 8);
        unit.Revenue += revenue;
        var network = NetworkNames[_random.Next(NetworkNames.Length)];
        var creative = "sim-" + FormatName(unit.Format) + "-" + _random.Next(100000, 999999).ToString(CultureInfo.InvariantCulture);
        var format = unit.Format switch
        {
            SimulatedAdFormat.Banner => "BANNER",
            SimulatedAdFormat.Interstitial => "INTER",
            _ => "REWARDED",
        };
        return new AdInfo(network, unit.Identifier, format, revenue, "estimated", network + " " + format.ToLowerInvariant(), placement, creative);
    }
}
