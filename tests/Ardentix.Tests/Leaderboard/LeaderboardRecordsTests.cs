/*
 * Checks the in-memory ordering of leaderboard records and the lookup of one record's position in
 * the sorted list.
 */
using Ardentix.Leaderboard;

namespace Ardentix.Tests.Leaderboard;

public sealed class LeaderboardRecordsTests
{
    [Fact]
    public void Lowest_score_first_and_a_record_without_a_score_leads()
    {
        var records = new List<UserFirebaseData>
        {
            UserFirebaseData.FromJson("""{"deviceModel":"a","maxCUPValue":812,"userCode":"a"}"""),
            UserFirebaseData.FromJson("""{"deviceModel":"b","maxCUPValue":640,"userCode":"b"}"""),
            UserFirebaseData.FromJson("""{"deviceModel":"c","userCode":"c"}"""),
            UserFirebaseData.FromJson("""{"deviceModel":"d","maxCUPValue":812.9,"userCode":"d"}"""),
        };

        LeaderboardRecords.Sort(records);

        // A missing score reads as 0 and so sorts ahead of 640; fractions count, which puts 812
        // before 812.9.
        Assert.Equal([0, 640, 812, 812.9], records.Select(r => r.maxCUPValue));
        Assert.Equal(2, LeaderboardRecords.IndexOf(records, "a"));
        // The lookup is case-sensitive, and an empty code matches nothing here.
        Assert.Equal(-1, LeaderboardRecords.IndexOf(records, "A"));
        Assert.Equal(-1, LeaderboardRecords.IndexOf(records, ""));
    }
}
