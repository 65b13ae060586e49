using Ardentix.Platform;

namespace Ardentix.Cli;

/// <summary>
/// The stored preferences, read as they are, with every change kept in memory only: a run that
/// must save nothing still sees the user's settings, and whatever the run writes is dropped at the
/// end. <see cref="Flush"/> writes nothing.
/// </summary>
public sealed class ScratchPreferences(IPreferences stored) : IPreferences
{
    private readonly VolatilePreferences _changes = new();
    private readonly HashSet<string> _deleted = [];
    private bool _allDeleted;

    public int GetInt(string key) => _changes.HasKey(key) ? _changes.GetInt(key) : Hidden(key) ? 0 : stored.GetInt(key);

    public float GetFloat(string key) => _changes.HasKey(key) ? _changes.GetFloat(key) : Hidden(key) ? 0 : stored.GetFloat(key);

    public string? GetString(string key) => _changes.HasKey(key) ? _changes.GetString(key) : Hidden(key) ? null : stored.GetString(key);

    public void SetInt(string key, int value)
    {
        _deleted.Remove(key);
        _changes.SetInt(key, value);
    }

    public void SetFloat(string key, float value)
    {
        _deleted.Remove(key);
        _changes.SetFloat(key, value);
    }

    public void SetString(string key, string value)
    {
        _deleted.Remove(key);
        _changes.SetString(key, value);
    }

    public bool HasKey(string key) => _changes.HasKey(key) || (!Hidden(key) && stored.HasKey(key));

    public void DeleteKey(string key)
    {
        _changes.DeleteKey(key);
        _deleted.Add(key);
    }

    public void DeleteAll()
    {
        _changes.DeleteAll();
        _deleted.Clear();
        _allDeleted = true;
    }

    public void Flush()
    {
    }

    private bool Hidden(string key) => _allDeleted || _deleted.Contains(key);
}
