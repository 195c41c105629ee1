using System.Globalization;

namespace Contrail.Game.Timing;

/// <summary>
/// The clock texts shared by <see cref="Timer.FloatToTime"/> and <see cref="Util.FloatToTime"/>.
/// Every value filled in is a whole number computed in single precision, so the digit patterns
/// print the same text in any culture; the invariant one keeps the minus sign plain.
/// </summary>
internal static class ClockFormats
{
    internal const string ERROR = "error";

    /// <summary>The clock text for one of the 13 format names, or null when the name is not one of them.</summary>
    internal static string? Format(float t, string? format)
    {
        var m = MathF.Floor(t / 60f);
        var s = MathF.Floor(t) % 60f;
        return format switch
        {
            "#0:00" => F("{0:#0}:{1:00}", m, s),
            "#00:00" => F("{0:#00}:{1:00}", m, s),
            "0:00.0" => F("{0:0}:{1:00}.{2:0}", m, s, Fraction(t, 10f)),
            "0:00.00" => F("{0:0}:{1:00}.{2:00}", m, s, Fraction(t, 100f)),
            "0:00.000" => F("{0:0}:{1:00}.{2:000}", m, s, Fraction(t, 1000f)),
            "#0:00.0" => F("{0:#0}:{1:00}.{2:0}", m, s, Fraction(t, 10f)),
            "#0:00.00" => F("{0:#0}:{1:00}.{2:00}", m, s, Fraction(t, 100f)),
            "#0:00.000" => F("{0:#0}:{1:00}.{2:000}", m, s, Fraction(t, 1000f)),
            "00.0" => F("{0:00}:{1:0}", s, Fraction(t, 10f)),
            "00.00" => F("{0:00}:{1:00}", s, Fraction(t, 100f)),
            "00.000" => F("{0:00}:{1:000}", s, Fraction(t, 1000f)),
            "#0.0" => F("{0:#0}:{1:0}", s, Fraction(t, 10f)),
            "#00.000" => F("{0:#00}:{1:000}", s, Fraction(t, 1000f)),
            _ => null,
        };
    }

    /// <summary>The first one, two or three decimals of the fraction of a second, truncated.</summary>
    private static float Fraction(float t, float k) => MathF.Floor((t * k) % k);

    private static string F(string template, params object[] values) =>
        string.Format(CultureInfo.InvariantCulture, template, values);
}
