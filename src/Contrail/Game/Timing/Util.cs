using System.Globalization;

namespace Contrail.Game.Timing;

/// <summary>Stand-alone time texts: the clock formats plus "custom" (hh:mm:ss), and a plain duration text.</summary>
public static class Util
{
    public const string CUSTOM = "custom";

    public static string FloatToTime(float toConvert, string format)
    {
        if (format == CUSTOM)
        {
            var n = (int)toConvert;
            var hours = n / 3600;
            var minutes = (int)(toConvert % 3600f) / 60;
            var seconds = n % 60;
            return string.Join(":", Two(hours), Two(minutes), Two(seconds));
        }

        return ClockFormats.Format(toConvert, format) ?? ClockFormats.ERROR;
    }

    /// <summary>"m:s" below an hour (either sign), "h:m:s" otherwise, in plain decimals: 2:5 for 125.7 s.</summary>
    public static string getDurationString(float seconds)
    {
        var n = (int)seconds;
        var hours = n / 3600;
        var minutes = (int)(seconds % 3600f) / 60;
        var secs = (float)(n % 60);
        var inv = CultureInfo.InvariantCulture;
        if (n >= -3599 && n <= 3599)
        {
            return minutes.ToString(inv) + ":" + secs.ToString(inv);
        }

        return hours.ToString(inv) + ":" + minutes.ToString(inv) + ":" + secs.ToString(inv);
    }

    private static string Two(int value) => value.ToString("00", CultureInfo.InvariantCulture);
}
