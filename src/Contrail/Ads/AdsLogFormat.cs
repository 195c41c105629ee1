using System.Globalization;

namespace Contrail.Ads;

/// <summary>Numbers and flags in ads log lines, the same on every machine.</summary>
internal static class AdsLogFormat
{
    public static string Number(float value) => value.ToString(CultureInfo.InvariantCulture);

    public static string Number(double value) => value.ToString(CultureInfo.InvariantCulture);

    public static string Flag(bool value) => value ? "True" : "False";
}
