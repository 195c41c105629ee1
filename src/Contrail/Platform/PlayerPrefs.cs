using Contrail.Engine.Core;

namespace Contrail.Platform;

/// <summary>
/// The platform preference store as the system sees it: the current world's <see cref="IPreferenceStore"/>.
/// A world with none registered gets an empty in-memory store of its own, so nothing one world
/// stored leaks into the next.
/// </summary>
public static class PlayerPrefs
{
    private static readonly IPreferenceStore NoWorld = new InMemoryPreferenceStore();

    public static IPreferenceStore Store => CurrentServices.FindOrAdd<IPreferenceStore>(static () => new InMemoryPreferenceStore(), NoWorld);

    /// <summary>Makes <paramref name="store"/> the store of the current world (null: a fresh in-memory one).</summary>
    public static void Install(IPreferenceStore? store) => CurrentServices.Install(store);

    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);

    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);

    public static void SetString(string key, string value) => Store.SetString(key, value);

    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);

    public static bool HasKey(string key) => Store.HasKey(key);

    public static void DeleteKey(string key) => Store.DeleteKey(key);

    public static void DeleteAll() => Store.DeleteAll();

    public static void Save() => Store.Save();
}
