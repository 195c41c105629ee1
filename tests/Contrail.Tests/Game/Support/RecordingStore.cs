/*
 * Wraps an in-memory store and passes reads, writes and deletions on to it, adding one to a key's
 * count before each write, so a test can tell a rewrite of the same value from no write at all.
 */
using Contrail.Platform;

namespace Contrail.Tests.Game.Support;

/// <summary>An in-memory preference store that counts the writes per key.</summary>
internal sealed class RecordingStore : IPreferenceStore
{
    private readonly InMemoryPreferenceStore _inner = new();

    public Dictionary<string, int> Writes { get; } = [];

    /// <summary>
    /// A key that was never written gives 0 and does not throw.
    /// </summary>
    public int WritesOf(string key) => Writes.GetValueOrDefault(key);

    public void SetInt(string key, int value)
    {
        Count(key);
        _inner.SetInt(key, value);
    }

    public int GetInt(string key, int defaultValue = 0) => _inner.GetInt(key, defaultValue);

    public void SetFloat(string key, float value)
    {
        Count(key);
        _inner.SetFloat(key, value);
    }

    public float GetFloat(string key, float defaultValue = 0f) => _inner.GetFloat(key, defaultValue);

    public void SetString(string key, string value)
    {
        Count(key);
        _inner.SetString(key, value);
    }

    public string GetString(string key, string defaultValue = "") => _inner.GetString(key, defaultValue);

    public bool HasKey(string key) => _inner.HasKey(key);

    /// <summary>
    /// Deleting leaves the counts alone, so they cover the store's whole life and not just the keys
    /// it still holds.
    /// </summary>
    public void DeleteKey(string key) => _inner.DeleteKey(key);

    public void DeleteAll() => _inner.DeleteAll();

    public void Save()
    {
    }

    private void Count(string key) => Writes[key] = Writes.GetValueOrDefault(key) + 1;
}
