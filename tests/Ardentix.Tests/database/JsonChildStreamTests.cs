using System.Text;
using Ardentix.Database;

namespace Ardentix.Tests.Database;

public sealed class JsonChildStreamTests
{
    private sealed class Recorder : IChildJsonReader
    {
        public List<(string Key, string Json)> Children { get; } = [];

        public void Begin() => Children.Clear();

        public void Child(string key, ReadOnlySpan<byte> json) => Children.Add((key, Encoding.UTF8.GetString(json)));
    }

    /// <summary>Gives out a few bytes per read, so every token is cut somewhere.</summary>
    private sealed class TrickleStream(byte[] data, int bytesPerRead) : MemoryStream(data)
    {
        public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) =>
            base.ReadAsync(buffer[..Math.Min(buffer.Length, bytesPerRead)], cancellationToken);
    }

    public static TheoryData<string, string[]> Nodes => new()
    {
        { """{"a":{"x":"q\"uo\u0074e","n":[1,{"d":null}]}, "b" : 5,"gone":null,"k\u00e9":"ü","e":{}}""",
            ["a={\"x\":\"q\\\"uo\\u0074e\",\"n\":[1,{\"d\":null}]}", "b=5", "k\u00e9=\"ü\"", "e={}"] },
        { """[{"a":1},null,"two"]""", ["0={\"a\":1}", "2=\"two\""] },
        { "7", [] },
        { " null ", [] },
    };

    [Theory]
    [MemberData(nameof(Nodes))]
    public async Task ChildrenComeWholeHoweverTheAnswerIsCut(string node, string[] expected)
    {
        foreach (int step in new[] { 1, 3, 1 << 20 })
        {
            var recorder = new Recorder();
            using var stream = new TrickleStream(Encoding.UTF8.GetBytes(node), step);

            bool exists = await JsonChildStream.ReadAsync(stream, long.MaxValue, recorder, CancellationToken.None);

            Assert.Equal(node.Trim() != "null", exists);
            Assert.Equal(expected, recorder.Children.Select(c => c.Key + "=" + c.Json));
        }
    }

    [Fact]
    public async Task AChildLargerThanTheBufferDeeperThanTheDefaultLimitAndTheSizeLimit()
    {
        string big = new('x', 300_000);
        string deep = new string('[', 5000) + new string(']', 5000);
        var recorder = new Recorder();
        byte[] node = Encoding.UTF8.GetBytes($$"""{"big":"{{big}}","deep":{{deep}}}""");

        Assert.True(await JsonChildStream.ReadAsync(new TrickleStream(node, 7000), long.MaxValue, recorder, CancellationToken.None));
        Assert.Equal([$"\"{big}\"", deep], recorder.Children.Select(c => c.Json));

        var tooLarge = await Assert.ThrowsAsync<DatabaseException>(() =>
            JsonChildStream.ReadAsync(new MemoryStream(node), 100_000, recorder, CancellationToken.None));
        Assert.Contains("larger than the limit", tooLarge.Message);
        await Assert.ThrowsAsync<DatabaseException>(() =>
            JsonChildStream.ReadAsync(new MemoryStream("""{"a":1,"b":"""u8.ToArray()), long.MaxValue, recorder, CancellationToken.None));
        await Assert.ThrowsAsync<DatabaseException>(() =>
            JsonChildStream.ReadAsync(new MemoryStream("""{"a":1,}"""u8.ToArray()), long.MaxValue, recorder, CancellationToken.None));
    }
}
