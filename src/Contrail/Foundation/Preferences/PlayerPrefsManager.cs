using System.Globalization;
using Contrail.Platform;

namespace Contrail.Foundation.Preferences;

/// <summary>
/// Typed access to the preference store under the framework's key prefix: every key K is stored as
/// "__" + K. Adds the encodings the store lacks: bools as 1/0, doubles as text, date-times as the
/// text of their tick count under K + "_dt". Main thread only; nothing here logs.
/// </summary>
public static class PlayerPrefsManager
{
    private const string DATE_TIME_SUFFIX = "_dt";

    private static readonly string _prefix = "_";

    public static void SetInt(string key, int value) => PlayerPrefs.SetInt(_Key(key), value);

    public static int GetInt(string key, int defaultValue = 0) => PlayerPrefs.GetInt(_Key(key), defaultValue);

    public static void SetString(string key, string value) => PlayerPrefs.SetString(_Key(key), value);

    public static string GetString(string key, string defaultValue = "") => PlayerPrefs.GetString(_Key(key), defaultValue);

    public static void SetFloat(string key, float value) => PlayerPrefs.SetFloat(_Key(key), value);

    public static float GetFloat(string key, float defaultValue = 0f) => PlayerPrefs.GetFloat(_Key(key), defaultValue);

    /// <summary>
    /// Stores the value's text in the current culture. The shortest text that parses back to the
    /// same double is written, so a value reads back exactly as it was set.
    /// </summary>
    public static void SetDouble(string key, double value) => PlayerPrefs.SetString(_Key(key), FormatDouble(value));

    /// <summary>
    /// The stored double, or <paramref name="defaultValue"/> when the key is missing or its text does
    /// not parse. Group separators are refused: the writer never produces them, and accepting them
    /// would read "1.5" written under one culture as 15 under a culture whose group separator is ".".
    /// </summary>
    public static double GetDouble(string key, double defaultValue = 0)
    {
        var text = PlayerPrefs.GetString(_Key(key), FormatDouble(defaultValue));
        return double.TryParse(text, NumberStyles.Float, CultureInfo.CurrentCulture, out var value) ? value : defaultValue;
    }

    public static void SetBool(string key, bool value) => PlayerPrefs.SetInt(_Key(key), value ? 1 : 0);

    /// <summary>True only when the stored integer is exactly 1 (a stored 2 reads as false).</summary>
    public static bool GetBool(string key, bool defaultValue = false) =>
        PlayerPrefs.GetInt(_Key(key), defaultValue ? 1 : 0) == 1;

    /// <summary>Stores the tick count; the kind (UTC, local) is not kept.</summary>
    public static void SetDateTime(string key, DateTime dt) =>
        PlayerPrefs.SetString(_Key(key + DATE_TIME_SUFFIX), dt.Ticks.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// The stored date-time (kind unspecified), or <paramref name="dtDefault"/> when none is stored.
    /// Stored text that is not a decimal 64-bit tick count throws <see cref="FormatException"/>:
    /// a damaged date is the caller's to handle, not something to paper over with a default.
    /// </summary>
    public static DateTime GetDateTime(string key, DateTime dtDefault)
    {
        if (!HasKey(key + DATE_TIME_SUFFIX))
        {
            return dtDefault;
        }

        var text = PlayerPrefs.GetString(_Key(key + DATE_TIME_SUFFIX));
        var ticks = long.Parse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        return new DateTime(ticks, DateTimeKind.Unspecified);
    }

    /// <summary>The stored date-time, or the current UTC time when none is stored.</summary>
    public static DateTime GetDateTime(string key) => GetDateTime(key, WallClock.UtcNow);

    public static bool HasKey(string key) => PlayerPrefs.HasKey(_Key(key));

    public static void DeleteKey(string key) => PlayerPrefs.DeleteKey(_Key(key));

    /// <summary>Asks the platform store to write everything to disk now.</summary>
    public static void Save() => PlayerPrefs.Save();

    private static string FormatDouble(double value) => value.ToString(CultureInfo.CurrentCulture);

    private static string _Key(string keyExternal) => _prefix + "_" + keyExternal;
}
