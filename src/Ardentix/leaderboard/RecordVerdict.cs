namespace Ardentix.Leaderboard;

/// <summary>What reading one child of the board gave.</summary>
internal enum RecordVerdict
{
    /// <summary>A record with a score that can be ranked.</summary>
    Ranked,

    /// <summary>Not a record: not a JSON object, or a field of the wrong type.</summary>
    Unreadable,

    /// <summary>A record whose score is missing or not a positive 32-bit whole number.</summary>
    NoScore,
}
