/*
 * Keeps integers, floats and strings boxed in one dictionary, so a key holds a single value and
 * the last setter decides its type. The getters test that type and answer the caller's default on
 * a mismatch, without converting.
 */
namespace Contrail.Platform;

/// <summary>A store that lives only as long as the process: the default until a host installs its own, and the tests' store.</summary>
public sealed class InMemoryPreferenceStore : IPreferenceStore
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    public int SaveCount { get; private set; }

    public void SetInt(string key, int value) => _values[key] = value;

    /// <summary>
    /// After SetFloat("a", 2f), GetInt("a", 5) answers 5, because the boxed float fails the int
    /// test.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public void SetFloat(string key, float value) => _values[key] = value;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;

    /// <summary>
    /// A stored null would fail GetString's type test and read as missing while HasKey answered
    /// true.
    /// </summary>
    public void SetString(string key, string value) => _values[key] = value ?? string.Empty;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void DeleteKey(string key) => _values.Remove(key);

    public void DeleteAll() => _values.Clear();

    public void Save() => SaveCount++;
}
