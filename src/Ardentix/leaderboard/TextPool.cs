namespace Ardentix.Leaderboard;

/// <summary>
/// One string per distinct text read: a board of 100 000 devices names a few hundred models,
/// graphics units and processors, so each is kept once. Looked up by span, so a text seen before
/// costs no allocation.
/// </summary>
internal sealed class TextPool
{
    // Past this many distinct texts the board is not the usual kind: stop keeping new ones.
    private const int MaxEntries = 1 << 16;

    private readonly Dictionary<string, string> _texts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> _lookup;

    public TextPool() => _lookup = _texts.GetAlternateLookup<ReadOnlySpan<char>>();

    public string Get(ReadOnlySpan<char> text)
    {
        if (text.IsEmpty)
            return string.Empty;
        if (_lookup.TryGetValue(text, out string? known))
            return known;
        var fresh = new string(text);
        if (_texts.Count < MaxEntries)
            _texts.Add(fresh, fresh);
        return fresh;
    }
}
