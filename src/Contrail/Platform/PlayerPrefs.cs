using Contrail.Engine.Core;

namespace Contrail.Platform;

/// <summary>
/// The platform preference store as the system sees it. The host installs the persistent store
/// with <see cref="Install"/> once its world exists; every new world starts with an empty
/// in-memory store, so nothing one world stored leaks into the next.
/// </summary>
public static class PlayerPrefs
{
    private static IPreferenceStore _store = new InMemoryPreferenceStore();

    static PlayerPrefs()
    {
        WorldStatics.Register(static () => _store = new InMemoryPreferenceStore());
    }

    public static IPreferenceStore Store => _store;

    /// <summary>Makes <paramref name="store"/> the store of the current world (null: a fresh in-memory one).</summary>
    public static void Install(IPreferenceStore? store)
    {
        _store = store ?? new InMemoryPreferenceStore();
    }

    public static void SetInt(string key, int value) => _store.SetInt(key, value);

    public static int GetInt(string key, int defaultValue = 0) => _store.GetInt(key, defaultValue);

    public static void SetFloat(string key, float value) => _store.SetFloat(key, value);

    public static float GetFloat(string key, float defaultValue = 0f) => _store.GetFloat(key, defaultValue);

    public static void SetString(string key, string value) => _store.SetString(key, value);

    public static string GetString(string key, string defaultValue = "") => _store.GetString(key, defaultValue);

    public static bool HasKey(string key) => _store.HasKey(key);

    public static void DeleteKey(string key) => _store.DeleteKey(key);

    public static void DeleteAll() => _store.DeleteAll();

    public static void Save() => _store.Save();
}
