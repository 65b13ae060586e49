/*
 * Pins the JSON form of a leaderboard record in both directions. Writing is compared as an exact
 * string, so key order, escaping and number format all count, while reading goes by key name and
 * tolerates absent or extra keys.
 */
using System.Text.Json;
using Ardentix.Leaderboard;

namespace Ardentix.Tests.Leaderboard;

public sealed class UserFirebaseDataTests
{
    [Fact]
    public void TheRecordIsWrittenWithItsEightKeysInOrder()
    {
        var record = new UserFirebaseData("Model \"X\"", 812, "GPU", 8, "CPU", 2000, 15822, "abc");

        Assert.Equal(
            """{"deviceModel":"Model \u0022X\u0022","maxCUPValue":812,"graphicsDeviceName":"GPU","processorCount":8,"processorType":"CPU","processorFrequency":2000,"systemMemorySize":15822,"userCode":"abc"}""",
            record.ToJson());
    }

    [Fact]
    public void ReadingFindsKeysByNameAndLeavesMissingOnesAtTheirDefault()
    {
        var record = UserFirebaseData.FromJson("""{"userCode":"abc","maxCUPValue":812.9,"extra":true,"processorCount":4}""");

        Assert.Equal(("abc", 812.9, 4), (record.userCode, record.maxCUPValue, record.processorCount));
        Assert.Equal((null, null, 0), (record.deviceModel, record.graphicsDeviceName, record.systemMemorySize));
        // Valid JSON that is not an object is refused with an exception instead of giving an empty
        // record.
        Assert.Throws<JsonException>(() => UserFirebaseData.FromJson("5"));
    }
}
