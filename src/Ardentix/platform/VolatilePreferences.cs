namespace Ardentix.Platform;

/// <summary>
/// A preferences store that never touches the disk. It keeps what the last <see cref="Flush"/>
/// would have written, so tests can tell a value set in memory from one that was saved.
/// </summary>
public sealed class VolatilePreferences : PreferencesStore
{
    private PreferenceValues _flushed = new();

    /// <summary>How many times <see cref="Flush"/> was called.</summary>
    public int FlushCount { get; private set; }

    public override void Flush()
    {
        lock (Gate)
        {
            _flushed = Values.Copy();
            FlushCount++;
        }
    }

    /// <summary>The value of <paramref name="key"/> as of the last flush (boxed int, float or string), or null.</summary>
    public object? FlushedValue(string key)
    {
        lock (Gate)
        {
            if (_flushed.Ints.TryGetValue(key, out int i))
                return i;
            if (_flushed.Floats.TryGetValue(key, out float f))
                return f;
            return _flushed.GetString(key);
        }
    }
}
