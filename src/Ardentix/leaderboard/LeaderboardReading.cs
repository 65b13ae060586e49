using System.Text;
using Ardentix.Database;

namespace Ardentix.Leaderboard;

/// <summary>
/// Reads the board for the screen and the command line alike. The embedded store gives the whole
/// node; a hosted database orders and limits the read itself, so a board of a million devices
/// costs the best N records plus this device's own one.
/// </summary>
public static class LeaderboardReading
{
    public const string ScoreKey = "maxCUPValue";

    /// <summary>How many records a hosted database hands over at most, best first.</summary>
    public const int DefaultFirstN = 1000;

    /// <exception cref="DatabaseException">The database could not be read.</exception>
    public static async Task<LeaderboardBoard> ReadAsync(RealtimeDatabase database, string? ownKey, int firstN,
        CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(database);
        ArgumentOutOfRangeException.ThrowIfLessThan(firstN, 1);
        DatabaseReference node = database.RootReference.Child(LeaderboardFirebase.RatingNode);
        var collector = new LeaderboardCollector(ownKey);
        if (!database.ServesOrderedQueries)
        {
            bool whole = await node.ReadChildrenAsync(collector, null, cancellationToken);
            return await Finish(collector, null, whole, cancellationToken);
        }

        // Scores from 1 up: the database puts children without a number first, and they are no ranking.
        var query = new DatabaseQuery(ScoreKey, 1, int.MaxValue, firstN);
        bool exists = await node.ReadChildrenAsync(collector, query, cancellationToken);
        bool limited = collector.Children >= firstN;
        if (collector.Own is null && !string.IsNullOrEmpty(ownKey) && DatabasePath.Problem(ownKey) is null)
        {
            DataSnapshot? own;
            try
            {
                own = await node.Child(ownKey).GetValueAsync(cancellationToken);
            }
            catch (DatabaseException e) when (e.StatusCode is >= 200 and < 300)
            {
                // The server answered, with a record that cannot be read: that record is left out, not the board.
                own = null;
                collector.CountUnreadable();
            }
            if (own?.GetRawJsonValue() is { } json)
            {
                var ownCollector = new LeaderboardCollector(ownKey);
                collector.Own = ownCollector.Take(ownKey, Encoding.UTF8.GetBytes(json));
            }
        }
        return await Finish(collector, limited ? firstN : null, exists, cancellationToken);
    }

    // Sorting 100 000 records takes a while: not on the caller's (frame) thread.
    private static Task<LeaderboardBoard> Finish(LeaderboardCollector collector, int? firstN, bool exists,
        CancellationToken cancellationToken) =>
        Task.Run(() =>
        {
            List<UserFirebaseData> records = collector.Records;
            LeaderboardRecords.Sort(records);
            // A server that ignores the query sends everything: keep the first N all the same.
            if (firstN is { } n && records.Count > n)
                records.RemoveRange(n, records.Count - n);
            return new LeaderboardBoard(records, collector.Own, collector.Unreadable, collector.WithoutScore, firstN, exists);
        }, cancellationToken);
}
