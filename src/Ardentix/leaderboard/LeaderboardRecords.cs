namespace Ardentix.Leaderboard;

/// <summary>The order of the board, shared by the leaderboard screen and the command line.</summary>
public static class LeaderboardRecords
{
    /// <summary>Lowest score first, by the standard comparison of doubles; equal scores in no particular order.</summary>
    public static void Sort(List<UserFirebaseData> records)
    {
        ArgumentNullException.ThrowIfNull(records);
        records.Sort(static (a, b) => a.maxCUPValue.CompareTo(b.maxCUPValue));
    }
}
