namespace Ardentix.Leaderboard;

/// <summary>The order of the board, shared by the leaderboard screen and the command line.</summary>
public static class LeaderboardRecords
{
    /// <summary>
    /// Scores of the current score version first, then those of other versions apart (they are not
    /// comparable); within each, lowest score first by the standard comparison of doubles, equal
    /// scores in no particular order.
    /// </summary>
    public static void Sort(List<UserFirebaseData> records)
    {
        ArgumentNullException.ThrowIfNull(records);
        records.Sort(static (a, b) =>
        {
            int apart = IsCurrent(a).CompareTo(IsCurrent(b));
            return apart != 0 ? -apart : a.maxCUPValue.CompareTo(b.maxCUPValue);
        });
    }

    /// <summary>Whether the record's score was made by the current score rule.</summary>
    public static bool IsCurrent(UserFirebaseData record)
    {
        ArgumentNullException.ThrowIfNull(record);
        return ScoreVersion.Of(record.scoreVersion) == ScoreVersion.Current;
    }
}
