namespace Ardentix.Platform;

/// <summary>
/// The typed values of a preferences store behind one lock, and whether they changed since they
/// were last saved; a store adds only how it saves them.
/// </summary>
public abstract class PreferencesStore : IPreferences
{
    private protected Lock Gate { get; } = new();

    private protected PreferenceValues Values { get; } = new();

    /// <summary>True once a set or delete changed a value; the store clears it when it has saved. Read and write with <see cref="Gate"/> held.</summary>
    private protected bool HasUnsavedChanges { get; set; }

    public int GetInt(string key)
    {
        lock (Gate)
            return Values.GetInt(key);
    }

    public float GetFloat(string key)
    {
        lock (Gate)
            return Values.GetFloat(key);
    }

    public string? GetString(string key)
    {
        lock (Gate)
            return Values.GetString(key);
    }

    public void SetInt(string key, int value)
    {
        lock (Gate)
            HasUnsavedChanges |= Values.SetInt(key, value);
    }

    public void SetFloat(string key, float value)
    {
        lock (Gate)
            HasUnsavedChanges |= Values.SetFloat(key, value);
    }

    public void SetString(string key, string value)
    {
        lock (Gate)
            HasUnsavedChanges |= Values.SetString(key, value);
    }

    public bool HasKey(string key)
    {
        lock (Gate)
            return Values.HasKey(key);
    }

    public void DeleteKey(string key)
    {
        lock (Gate)
            HasUnsavedChanges |= Values.Delete(key);
    }

    public void DeleteAll()
    {
        lock (Gate)
            HasUnsavedChanges |= Values.Clear();
    }

    public abstract void Flush();
}
