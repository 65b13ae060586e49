namespace Ardentix.Platform;

/// <summary>
/// A preferences store that never touches the disk. It keeps what the last <see cref="Flush"/>
/// would have written, so tests can tell a value set in memory from one that was saved.
/// </summary>
public sealed class InMemoryPreferences : IPreferences
{
    private readonly Lock _lock = new();
    private readonly PreferenceValues _values = new();
    private PreferenceValues _flushed = new();

    /// <summary>How many times <see cref="Flush"/> was called.</summary>
    public int FlushCount { get; private set; }

    public int GetInt(string key)
    {
        lock (_lock)
            return _values.GetInt(key);
    }

    public float GetFloat(string key)
    {
        lock (_lock)
            return _values.GetFloat(key);
    }

    public string? GetString(string key)
    {
        lock (_lock)
            return _values.GetString(key);
    }

    public void SetInt(string key, int value)
    {
        lock (_lock)
            _values.SetInt(key, value);
    }

    public void SetFloat(string key, float value)
    {
        lock (_lock)
            _values.SetFloat(key, value);
    }

    public void SetString(string key, string value)
    {
        lock (_lock)
            _values.SetString(key, value);
    }

    public bool HasKey(string key)
    {
        lock (_lock)
            return _values.HasKey(key);
    }

    public void DeleteKey(string key)
    {
        lock (_lock)
            _values.Delete(key);
    }

    public void DeleteAll()
    {
        lock (_lock)
            _values.Clear();
    }

    public void Flush()
    {
        lock (_lock)
        {
            _flushed = _values.Copy();
            FlushCount++;
        }
    }

    /// <summary>The value of <paramref name="key"/> as of the last flush (boxed int, float or string), or null.</summary>
    public object? FlushedValue(string key)
    {
        lock (_lock)
        {
            if (_flushed.Ints.TryGetValue(key, out int i))
                return i;
            if (_flushed.Floats.TryGetValue(key, out float f))
                return f;
            return _flushed.GetString(key);
        }
    }
}
