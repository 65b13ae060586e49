namespace Ardentix.Platform;

/// <summary>
/// A persistent key-value store of ints, floats and strings. A key holds one value of one type;
/// reading a missing key, or a key of another type, gives 0, 0f or null. Changes live in memory
/// until <see cref="Flush"/> writes them out.
/// </summary>
public interface IPreferences
{
    int GetInt(string key);

    float GetFloat(string key);

    string? GetString(string key);

    void SetInt(string key, int value);

    void SetFloat(string key, float value);

    void SetString(string key, string value);

    bool HasKey(string key);

    void DeleteKey(string key);

    void DeleteAll();

    /// <summary>Writes every change to persistent storage; throws when that fails (nothing is lost from memory).</summary>
    void Flush();
}
