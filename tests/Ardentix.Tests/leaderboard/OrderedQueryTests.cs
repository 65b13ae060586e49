/*
 * Checks how a leaderboard read combines an ordered, limited query with a separate lookup of this
 * device's record. Each test fills a local HTTP peer, reads it through the REST backend with
 * LeaderboardReading.ReadAsync, and inspects the resulting board. Lower scores rank better, so the
 * first N are the N smallest. The cases cover our record inside and outside that range, a board
 * smaller than N, and a server that ignores the query.
 */
using Ardentix.Cli;
using Ardentix.Database;
using Ardentix.Leaderboard;
using Ardentix.Tests.Database;

namespace Ardentix.Tests.Leaderboard;

/// <summary>A hosted board read with the database's own ordered query: the best N and our record by its key.</summary>
public sealed class OrderedQueryTests
{
    private const string Own = HostileBoard.Own;

    [Theory]
    [InlineData(20, true)]
    [InlineData(3, false)]
    public async Task TheBestNAndOurOwnRecordAreAllThatIsRead(int ownRank, bool beyond)
    {
        await using var peer = new OrderedQueryPeer();
        for (int rank = 1; rank <= 30; rank++)
        {
            // Rank and score move together, as rank r scores 100 × r. Our key takes the place of
            // the generated one at the chosen rank.
            string key = rank == ownRank ? Own : $"d{rank:D2}";
            peer.Put(key, HostileBoard.Record(key, (100 * rank).ToString(System.Globalization.CultureInfo.InvariantCulture), key));
        }
        // Children the query leaves out on the server: no number, or below 1.
        peer.Put("noscore", """{"deviceModel":"noscore"}""");
        peer.Put("negative", HostileBoard.Record("negative", "-1", "negative"));
        using var database = new RealtimeDatabase(new RestDatabaseBackend(new RestDatabaseOptions { BaseUri = peer.BaseUri }));

        LeaderboardBoard board = await LeaderboardReading.ReadAsync(database, Own, 10, CancellationToken.None);

        // Ten scores from 100 to 1000 come back, so neither the record without a score nor the one
        // at -1 has taken a place.
        Assert.Equal(Enumerable.Range(1, 10).Select(r => 100.0 * r), board.Records.Select(r => r.maxCUPValue));
        Assert.Equal(10, board.FirstN);
        Assert.Equal(beyond, board.OwnIsBeyond);
        Assert.Equal(100.0 * ownRank, board.Own?.maxCUPValue);
        // The index is zero-based within the records read: rank 3 gives 2, and rank 20 gives -1
        // because that record was fetched apart.
        Assert.Equal(beyond ? -1 : ownRank - 1, board.OwnIndex);

        string[] targets = [.. peer.Requests.Select(r => Uri.UnescapeDataString(r.Target))];
        Assert.Equal("/base/anti-rating.json?orderBy=\"maxCUPValue\"&startAt=1&endAt=2147483647&limitToFirst=10", targets[0]);
        // Comparing the whole request list proves that the second lookup is made when our record
        // is missing from the first answer and is skipped otherwise.
        Assert.Equal(beyond ? [targets[0], $"/base/anti-rating/{Own}.json"] : [targets[0]], targets);
        Assert.Contains(beyond ? $"* this device: beyond the first 10, score {100 * ownRank}" : "* this device: #3 of the first 10, score 300",
            LeaderboardCommand.ToText(board, 5));
    }

    [Fact]
    public async Task ABoardSmallerThanNIsTheWholeBoardAndAServerIgnoringTheQueryIsCutToN()
    {
        await using var peer = new OrderedQueryPeer();
        peer.Put("a", HostileBoard.Record("a", "300", "a"));
        peer.Put(Own, HostileBoard.Record("mine", "200", Own));
        using var database = new RealtimeDatabase(new RestDatabaseBackend(new RestDatabaseOptions { BaseUri = peer.BaseUri }));

        LeaderboardBoard small = await LeaderboardReading.ReadAsync(database, Own, 10, CancellationToken.None);
        // Two records are fewer than the ten asked for, so the board is complete and no limit is
        // reported.
        Assert.Null(small.FirstN);
        Assert.Equal(0, small.OwnIndex);

        // A server that answers the whole node whatever the query (as the npm peer does).
        await using var ignoring = new ScriptedHttpServer(Reply.Ok($$"""{"a":{{HostileBoard.Record("a", "300", "a")}},"b":{{HostileBoard.Record("b", "100", "b")}},"{{Own}}":{{HostileBoard.Record("mine", "200", Own)}}}"""));
        using var whole = new RealtimeDatabase(new RestDatabaseBackend(new RestDatabaseOptions { BaseUri = ignoring.BaseUri }));
        LeaderboardBoard cut = await LeaderboardReading.ReadAsync(whole, Own, 1, CancellationToken.None);
        // With N = 1 the client itself must order 300, 100 and 200 and keep the 100, which leaves
        // our 200 beyond the cut.
        Assert.Equal(["b"], cut.Records.Select(r => r.deviceModel));
        Assert.True(cut.OwnIsBeyond);
    }
}
