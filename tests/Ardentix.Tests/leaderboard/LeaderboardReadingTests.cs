/*
 * Checks how stored leaderboard records turn into ranked rows, at three depths: a whole read
 * through a database, the collector fed with raw bytes, and the record reader given one JSON
 * object. A lower score ranks higher. At each depth a bad record may cost only itself, and it must
 * be counted or classified, not silently lost.
 */
using Ardentix.Leaderboard;

namespace Ardentix.Tests.Leaderboard;

public sealed class LeaderboardReadingTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task HostileRecordsAreLeftOutAndCountedAndOurRowIsTheOneUnderOurKey(bool hosted)
    {
        // False puts the records in the embedded store, true behind a loopback server; both must
        // give the same ranking.
        await using HostileBoard hostile = await HostileBoard.CreateAsync(hosted);

        LeaderboardBoard board = await LeaderboardReading.ReadAsync(hostile.Database, HostileBoard.Own, 1000, CancellationToken.None);

        Assert.Equal(["impostor", "longtext", "controls", "fraction", "Mine"], board.Records.Select(r => r.deviceModel));
        // The impostor copies our userCode and scores better; the key decides which record is ours.
        Assert.Equal("Mine", board.Own?.deviceModel);
        // The index counts from zero: our 900 is the worst of 100, 700, 800, 812.9 and 900, so it
        // comes last.
        Assert.Equal(4, board.OwnIndex);
        Assert.False(board.OwnIsBeyond);
        // The fraction survives the read, which puts this record between 800 and 900 by its exact
        // value.
        Assert.Equal(812.9, board.Records[3].maxCUPValue);

        string cut = board.Records[1].graphicsDeviceName!;
        // The ellipsis counts towards the limit, so the megabyte of text ends up at exactly
        // MaxTextLength characters.
        Assert.Equal(LeaderboardRecordReader.MaxTextLength, cut.Length);
        Assert.EndsWith("M…", cut, StringComparison.Ordinal);
        Assert.Equal(HostileBoard.Controls, board.Records[2].graphicsDeviceName);

        // The hosted database leaves out of its answer what has no number from 1 up; the rest is counted here.
        if (hosted)
            Assert.InRange(board.Unreadable + board.WithoutScore, 1, hostile.LeftOut);
        else
            Assert.Equal(hostile.LeftOut, board.Unreadable + board.WithoutScore);
    }

    [Fact]
    public async Task InvalidUtf8InOneRecordCostsOnlyThatRecord()
    {
        // Bytes no UTF-8 text has: in a field the board shows, in a field it skips, and in a key.
        byte[] answer =
        [
            .. "{\"good\":{\"deviceModel\":\"fine\",\"maxCUPValue\":500},\"bad\":{\"deviceModel\":\"x"u8, 0xFF, 0xFE,
            .. "\",\"maxCUPValue\":900},\"skipped\":{\"note\":\""u8, 0xC3, 0x28,
            .. "\",\"deviceModel\":\"also fine\",\"maxCUPValue\":400},\"k"u8, 0xF8,
            .. "\":{\"deviceModel\":\"odd key\",\"maxCUPValue\":300}}"u8,
        ];
        var collector = new LeaderboardCollector(null);

        Assert.True(await Ardentix.Database.JsonChildStream.ReadAsync(new MemoryStream(answer), 1 << 20, collector, CancellationToken.None));

        // The collector keeps the order of arrival; ranked best first, "odd key" with 300 would
        // lead. Bad bytes in a skipped field or in a key do not cost the record.
        Assert.Equal(["fine", "also fine", "odd key"], collector.Records.Select(r => r.deviceModel));
        Assert.Equal(1, collector.Unreadable);
    }

    [Fact]
    public void ScoresOutsideThePositive32BitRangeAreNotRanked()
    {
        // The whole part decides: 2147483647.9 still fits an int and is ranked, while 0.99 has
        // whole part 0 and is not. Numbers out of range and null give NoScore; a value of another
        // JSON type makes the record Unreadable.
        var pool = new TextPool();
        (string Score, RecordVerdict Verdict)[] cases =
        [
            ("1", RecordVerdict.Ranked), ("812.9", RecordVerdict.Ranked), ("2147483647", RecordVerdict.Ranked),
            ("2147483647.9", RecordVerdict.Ranked), ("2147483648", RecordVerdict.NoScore), ("0.99", RecordVerdict.NoScore),
            ("0", RecordVerdict.NoScore), ("-1", RecordVerdict.NoScore), ("1e400", RecordVerdict.NoScore),
            ("-1e400", RecordVerdict.NoScore), ("null", RecordVerdict.NoScore), ("true", RecordVerdict.Unreadable),
            ("\"7\"", RecordVerdict.Unreadable), ("{}", RecordVerdict.Unreadable),
        ];

        foreach ((string score, RecordVerdict verdict) in cases)
        {
            byte[] json = System.Text.Encoding.UTF8.GetBytes($$"""{"maxCUPValue":{{score}}}""");
            // The score is passed as the message, so a failure names the case.
            Assert.True(verdict == LeaderboardRecordReader.Read(json, pool, out _), score);
        }
    }
}
