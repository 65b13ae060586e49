/*
 * Holds preferences in three dictionaries, one per type, and keeps a key in at most one of them as
 * long as writes go through the setters. The setters, Delete and Clear return whether anything
 * changed, which PreferencesStore gathers to know that a save is due. Nothing here locks:
 * PreferencesStore makes its calls with its Gate held.
 */
namespace Ardentix.Platform;

/// <summary>The in-memory content of a preferences store: one typed value per key.</summary>
internal sealed class PreferenceValues
{
    public Dictionary<string, int> Ints { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, float> Floats { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, string> Strings { get; } = new(StringComparer.Ordinal);

    public int GetInt(string key) => Ints.TryGetValue(key, out int value) ? value : 0;

    public float GetFloat(string key) => Floats.TryGetValue(key, out float value) ? value : 0f;

    public string? GetString(string key) => Strings.TryGetValue(key, out string? value) ? value : null;

    // A key changes type when set with another type, so it never holds two values.
    public bool SetInt(string key, int value)
    {
        bool changed = !Ints.TryGetValue(key, out int old) || old != value;
        // The single | runs both removals, where || would stop at the first hit. A removal counts
        // as a change: int 1 set over float 1 returns true.
        changed |= Floats.Remove(key) | Strings.Remove(key);
        Ints[key] = value;
        return changed;
    }

    public bool SetFloat(string key, float value)
    {
        // Compares bits, because NaN never equals itself and would count as changed each time,
        // while 0f equals -0f and would hide a change.
        bool changed = !Floats.TryGetValue(key, out float old) || BitConverter.SingleToInt32Bits(old) != BitConverter.SingleToInt32Bits(value);
        changed |= Ints.Remove(key) | Strings.Remove(key);
        Floats[key] = value;
        return changed;
    }

    public bool SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        bool changed = !Strings.TryGetValue(key, out string? old) || !string.Equals(old, value, StringComparison.Ordinal);
        changed |= Ints.Remove(key) | Floats.Remove(key);
        Strings[key] = value;
        return changed;
    }

    public bool HasKey(string key) => Ints.ContainsKey(key) || Floats.ContainsKey(key) || Strings.ContainsKey(key);

    public bool Delete(string key) => Ints.Remove(key) | Floats.Remove(key) | Strings.Remove(key);

    public bool Clear()
    {
        bool any = Ints.Count + Floats.Count + Strings.Count > 0;
        Ints.Clear();
        Floats.Clear();
        Strings.Clear();
        return any;
    }

    /// <summary>
    /// The copy has its own dictionaries, so later changes to one instance do not reach the other.
    /// </summary>
    public PreferenceValues Copy()
    {
        var copy = new PreferenceValues();
        foreach (var pair in Ints)
            copy.Ints[pair.Key] = pair.Value;
        foreach (var pair in Floats)
            copy.Floats[pair.Key] = pair.Value;
        foreach (var pair in Strings)
            copy.Strings[pair.Key] = pair.Value;
        return copy;
    }
}
