using System.Globalization;
using Contrail.Platform;

namespace PellorAPI;

/// <summary>
/// The game's own typed wrapper over the platform store: every key K is stored as "plane_" + K.
/// It stands beside the framework store (whose prefix is "__") and shares no keys with it.
/// </summary>
public static class PlayerPrefsManager
{
    private static readonly string _prefix = "plane";
    private static readonly bool _isPrefixSet = true;

    /// <summary>Whether the prefix is in place; it is fixed from the first use of the class.</summary>
    public static bool IsPrefixSet => _isPrefixSet;

    public static void SetInt(string key, int value) => PlayerPrefs.SetInt(Key(key), value);

    public static int GetInt(string key, int defaultValue) => PlayerPrefs.GetInt(Key(key), defaultValue);

    public static void SetString(string key, string value) => PlayerPrefs.SetString(Key(key), value);

    public static string GetString(string key, string defaultValue) => PlayerPrefs.GetString(Key(key), defaultValue);

    public static void SetFloat(string key, float value) => PlayerPrefs.SetFloat(Key(key), value);

    public static float GetFloat(string key, float defaultValue) => PlayerPrefs.GetFloat(Key(key), defaultValue);

    /// <summary>Stores the double as its text in the current culture (the shortest text that reads back the same value).</summary>
    public static void SetDouble(string key, double value) => PlayerPrefs.SetString(Key(key), FormatDouble(value));

    /// <summary>
    /// The stored double, or <paramref name="defaultValue"/> when the key is missing or its text does
    /// not parse. Group separators are refused: the writer never produces them, and accepting them
    /// would read "1.5" written under one culture as 15 under a culture whose group separator is ".".
    /// </summary>
    public static double GetDouble(string key, double defaultValue)
    {
        var text = PlayerPrefs.GetString(Key(key), FormatDouble(defaultValue));
        return double.TryParse(text, NumberStyles.Float, CultureInfo.CurrentCulture, out var value) ? value : defaultValue;
    }

    public static void SetBool(string key, bool value) => PlayerPrefs.SetInt(Key(key), value ? 1 : 0);

    /// <summary>True only when the stored integer is exactly 1; a stored 2 reads as false.</summary>
    public static bool GetBool(string key, bool defaultValue) => PlayerPrefs.GetInt(Key(key), defaultValue ? 1 : 0) == 1;

    public static bool HasKey(string key) => PlayerPrefs.HasKey(Key(key));

    public static void DeleteKey(string key) => PlayerPrefs.DeleteKey(Key(key));

    /// <summary>Asks the platform store to write its contents to disk now.</summary>
    public static void Save() => PlayerPrefs.Save();

    /// <summary>
    /// Removes nothing: the store is shared with the framework and the platform, and wiping it
    /// from here would take their keys with it.
    /// </summary>
    public static void DeleteAll()
    {
    }

    private static string FormatDouble(double value) => value.ToString(CultureInfo.CurrentCulture);

    private static string Key(string key) => _prefix + "_" + key;
}
