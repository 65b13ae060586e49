using System.Text.Json;
using Ardentix.Platform;

namespace Ardentix.Leaderboard;

/// <summary>
/// The records of the "anti-rating" node as the leaderboard lists them: read from the node's
/// children, then sorted best (lowest) score first. Shared by the leaderboard screen and the
/// command line so both list the same board.
/// </summary>
public static class LeaderboardRecords
{
    /// <summary>
    /// The records of <paramref name="node"/>, in the order the database gives them. A child that
    /// is no record (not a JSON object) is counted in <paramref name="unreadable"/> and left out,
    /// so one bad entry does not hide the whole board.
    /// </summary>
    public static List<UserFirebaseData> Read(DataSnapshot node, out int unreadable)
    {
        ArgumentNullException.ThrowIfNull(node);
        var records = new List<UserFirebaseData>();
        unreadable = 0;
        if (!node.Exists)
        {
            return records;
        }

        foreach (DataSnapshot child in node.Children)
        {
            try
            {
                records.Add(UserFirebaseData.FromJson(child.GetRawJsonValue() ?? "null"));
            }
            catch (JsonException)
            {
                unreadable++;
            }
        }

        return records;
    }

    /// <summary>Lowest score first, by the standard comparison of doubles; equal scores in no particular order.</summary>
    public static void Sort(List<UserFirebaseData> records)
    {
        ArgumentNullException.ThrowIfNull(records);
        records.Sort(static (a, b) => a.maxCUPValue.CompareTo(b.maxCUPValue));
    }

    /// <summary>The index of the record of <paramref name="userCode"/> (exact comparison), or -1.</summary>
    public static int IndexOf(IReadOnlyList<UserFirebaseData> records, string? userCode)
    {
        ArgumentNullException.ThrowIfNull(records);
        if (string.IsNullOrEmpty(userCode))
        {
            return -1;
        }

        for (int i = 0; i < records.Count; i++)
        {
            if (string.Equals(records[i].userCode, userCode, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }
}
