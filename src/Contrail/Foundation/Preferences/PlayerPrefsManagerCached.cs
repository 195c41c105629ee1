using Contrail.Engine.Core;
using Contrail.Platform;

namespace Contrail.Foundation.Preferences;

/// <summary>
/// The framework's int and bool preferences (same stored keys as <see cref="PlayerPrefsManager"/>)
/// with bools cached in memory: after the first read of a key the store is not asked again for it
/// during the run, so a change written behind this class's back is not seen. Main thread only.
/// </summary>
public static class PlayerPrefsManagerCached
{
    private static readonly string _prefix = "_";

    // Keyed by the caller's key, without the prefix. Never persisted; cleared with each new world.
    private static readonly Dictionary<string, bool> _cacheBools = new(StringComparer.Ordinal);

    static PlayerPrefsManagerCached()
    {
        WorldStatics.Register(ClearCache);
    }

    public static void SetInt(string key, int value) => PlayerPrefs.SetInt(_Key(key), value);

    public static int GetInt(string key, int defaultValue = 0) => PlayerPrefs.GetInt(_Key(key), defaultValue);

    public static void SetBool(string key, bool value)
    {
        PlayerPrefs.SetInt(_Key(key), value ? 1 : 0);
        _cacheBools[key] = value;
    }

    public static bool GetBool(string key, bool defaultValue = false)
    {
        if (!_cacheBools.TryGetValue(key, out var value))
        {
            value = PlayerPrefs.GetInt(_Key(key), defaultValue ? 1 : 0) == 1;
            _cacheBools[key] = value;
        }

        return value;
    }

    public static bool HasKey(string key) => PlayerPrefs.HasKey(_Key(key));

    /// <summary>Removes the stored key and its cached bool, so a later read sees the default again.</summary>
    public static void DeleteKey(string key)
    {
        PlayerPrefs.DeleteKey(_Key(key));
        _cacheBools.Remove(key);
    }

    public static void Save() => PlayerPrefs.Save();

    internal static void ClearCache() => _cacheBools.Clear();

    private static string _Key(string keyExternal) => _prefix + "_" + keyExternal;
}
