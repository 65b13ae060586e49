namespace Ardentix.Leaderboard;

/// <summary>
/// The board as read: the ranked records best first, this device's own record (found by its key,
/// which only this device writes, never by a field anyone can copy) and what was left out.
/// </summary>
public sealed class LeaderboardBoard(List<UserFirebaseData> records, UserFirebaseData? own, int unreadable, int withoutScore,
    int? firstN, bool exists)
{
    public static readonly LeaderboardBoard Empty = new([], null, 0, 0, null, exists: false);

    /// <summary>This device among devices with its processor and score version; null without a current record.</summary>
    public PeerRank? Rank { get; } = PeerRank.Of(records, own);

    /// <summary>The ranked records, lowest score first.</summary>
    public List<UserFirebaseData> Records { get; } = records;

    /// <summary>This device's record, when it has a ranked one; it may lie beyond <see cref="Records"/>.</summary>
    public UserFirebaseData? Own { get; } = own;

    /// <summary>The index of <see cref="Own"/> in <see cref="Records"/>, or -1.</summary>
    public int OwnIndex { get; } = own is null ? -1 : records.FindIndex(r => ReferenceEquals(r, own));

    /// <summary>Children that are no record (not an object, or a field of the wrong type).</summary>
    public int Unreadable { get; } = unreadable;

    /// <summary>Records whose score is missing or not a positive 32-bit whole number.</summary>
    public int WithoutScore { get; } = withoutScore;

    /// <summary>
    /// Set when only the best N were read (the board is larger): a record not among them, this
    /// device's included, is "beyond the first N". Null when the whole board was read.
    /// </summary>
    public int? FirstN { get; } = firstN;

    /// <summary>Whether the node exists at all.</summary>
    public bool Exists { get; } = exists;

    /// <summary>Whether this device's record lies past the records read.</summary>
    public bool OwnIsBeyond => Own is not null && OwnIndex < 0 && FirstN is not null;
}
