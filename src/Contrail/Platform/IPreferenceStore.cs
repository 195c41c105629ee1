namespace Contrail.Platform;

/// <summary>
/// The platform's persistent key/value store of 32-bit integers, 32-bit floats and strings.
/// A read of a key that holds a value of another type answers the default, as a missing key does.
/// </summary>
public interface IPreferenceStore
{
    void SetInt(string key, int value);

    int GetInt(string key, int defaultValue = 0);

    void SetFloat(string key, float value);

    float GetFloat(string key, float defaultValue = 0f);

    void SetString(string key, string value);

    string GetString(string key, string defaultValue = "");

    bool HasKey(string key);

    void DeleteKey(string key);

    void DeleteAll();

    /// <summary>Writes every change to persistent storage now.</summary>
    void Save();
}
