using System.Globalization;

namespace Contrail.Bench;

/// <summary>Small statistics and the printed form of a figure against its target.</summary>
internal static class Figures
{
    /// <summary>The middle value (the upper one of an even count).</summary>
    public static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length == 0 ? double.NaN : sorted[sorted.Length / 2];
    }

    /// <summary>The value below which <paramref name="share"/> of the values lie (nearest rank).</summary>
    public static double Percentile(IEnumerable<double> values, double share)
    {
        var sorted = values.Order().ToArray();
        if (sorted.Length == 0)
        {
            return double.NaN;
        }

        var index = (int)Math.Clamp(Math.Ceiling(share * sorted.Length) - 1, 0, sorted.Length - 1);
        return sorted[index];
    }

    public static string Verdict(bool pass) => pass ? "PASS" : "FAIL";

    public static string F(double value, string format = "0.00") => value.ToString(format, CultureInfo.InvariantCulture);

    public static string Ms(double seconds) => F(seconds * 1e3, "0.000") + " ms";

    public static string Us(double seconds) => F(seconds * 1e6, "0.0") + " us";
}
