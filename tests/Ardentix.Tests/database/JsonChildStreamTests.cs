/*
 * Checks how JsonChildStream splits a node's JSON into children, and how ReadValueAsync returns
 * one compacted value. Recorder collects what the reader hands over, and TrickleStream limits the
 * bytes per read so that tokens straddle buffer borders. The tests run the same input with
 * different step sizes and expect the same children, then cover depth, size limits, broken input
 * and the shortening of long strings.
 */
using System.Text;
using System.Text.Json;
using Ardentix.Database;

namespace Ardentix.Tests.Database;

public sealed class JsonChildStreamTests
{
    private sealed class Recorder : IChildJsonReader
    {
        /// <summary>
        /// The span is turned into a string at once because it cannot be stored in a list.
        /// </summary>
        public List<(string Key, string Json)> Children { get; } = [];

        public void Begin() => Children.Clear();

        public void Child(string key, ReadOnlySpan<byte> json) => Children.Add((key, Encoding.UTF8.GetString(json)));
    }

    /// <summary>Gives out a few bytes per read, so every token is cut somewhere.</summary>
    private sealed class TrickleStream(byte[] data, int bytesPerRead) : MemoryStream(data)
    {
        /// <summary>
        /// Narrowing the buffer makes a read return at most bytesPerRead bytes; at the end of the
        /// data it still returns 0. Only this overload is narrowed, so a read through another one
        /// would not be cut.
        /// </summary>
        public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) =>
            base.ReadAsync(buffer[..Math.Min(buffer.Length, bytesPerRead)], cancellationToken);
    }

    /// <summary>
    /// Pairs a node with its expected "key=json" entries. Null children are left out yet array
    /// positions are kept, so the third element has key 2. Keys are unescaped, while values keep
    /// their escapes as written. A bare 7 or null has no children.
    /// </summary>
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
        // One byte per read cuts inside each longer token and multi-byte character, three shifts
        // the cuts, and 1 << 20 gives the whole node in one read.
        foreach (int step in new[] { 1, 3, 1 << 20 })
        {
            var recorder = new Recorder();
            using var stream = new TrickleStream(Encoding.UTF8.GetBytes(node), step);

            bool exists = await JsonChildStream.ReadAsync(stream, long.MaxValue, recorder, CancellationToken.None);

            // A node that is a plain number still exists; only null counts as missing.
            Assert.Equal(node.Trim() != "null", exists);
            Assert.Equal(expected, recorder.Children.Select(c => c.Key + "=" + c.Json));
        }
    }

    [Fact]
    public async Task ADeepChildTheSizeLimitAndBrokenAnswers()
    {
        // 5000 levels lie far beyond the default depth of 64 in System.Text.Json, and with 7000
        // bytes per read the 10,000 brackets span more than one read.
        string deep = new string('[', 5000) + new string(']', 5000);
        var recorder = new Recorder();
        byte[] node = Encoding.UTF8.GetBytes($$"""{"deep":{{deep}},"pad":"{{new string('x', 300_000)}}"}""");

        Assert.True(await JsonChildStream.ReadAsync(new TrickleStream(node, 7000), long.MaxValue, recorder, CancellationToken.None));
        Assert.Equal(deep, recorder.Children[0].Json);

        // The node is a little over 310,000 bytes, so a limit of 100,000 is passed in the middle
        // of the padding.
        var tooLarge = await Assert.ThrowsAsync<DatabaseException>(() =>
            JsonChildStream.ReadAsync(new MemoryStream(node), 100_000, recorder, CancellationToken.None));
        Assert.Contains("larger than the limit", tooLarge.Message);
        // Three kinds of broken input follow: an end right after a colon, a trailing comma, and a
        // long string that is never closed.
        await Assert.ThrowsAsync<DatabaseException>(() =>
            JsonChildStream.ReadAsync(new MemoryStream("""{"a":1,"b":"""u8.ToArray()), long.MaxValue, recorder, CancellationToken.None));
        await Assert.ThrowsAsync<DatabaseException>(() =>
            JsonChildStream.ReadAsync(new MemoryStream("""{"a":1,}"""u8.ToArray()), long.MaxValue, recorder, CancellationToken.None));
        await Assert.ThrowsAsync<DatabaseException>(() =>
            JsonChildStream.ReadAsync(new MemoryStream(Encoding.UTF8.GetBytes("{\"a\":\"" + new string('x', 100_000))), long.MaxValue, recorder, CancellationToken.None));
    }

    [Fact]
    public async Task LongStringsAndKeysAreCutAtAWholeCharacterAsTheyStreamPastAndALongNumberBreaksOnlyItsChild()
    {
        const int max = JsonChildStream.MaxStringBytes;
        // Each text starts one byte off from the last so that every kind of character meets the cut.
        string[] texts = [new('x', max * 20), "y" + string.Concat(Enumerable.Repeat("é", max)), "zz" + string.Concat(Enumerable.Repeat("😀", max)),
            string.Concat(Enumerable.Repeat("\\ud83d\\ude00", max / 4)), string.Concat(Enumerable.Repeat("\\\"", max))];
        string longKey = new('k', max * 3);
        // Gives children t0 to t4, then one with an overlong key, one with an overlong number, and
        // a plain last one that shows reading goes on after the others.
        string node = "{" + string.Join(",", texts.Select((t, i) => $$"""" "t{{i}}" : {"text":"{{t}}","n":{{i}}} """")) +
            $$""","{{longKey}}":1,"number":{"n":{{new string('9', max * 4)}}},"after":true}""";

        foreach (int step in new[] { 1000, 1 << 20 })
        {
            var recorder = new Recorder();
            Assert.True(await JsonChildStream.ReadAsync(new TrickleStream(Encoding.UTF8.GetBytes(node), step), long.MaxValue, recorder, CancellationToken.None));

            // The three extra children are the long key, "number" and "after".
            Assert.Equal(texts.Length + 3, recorder.Children.Count);
            for (int i = 0; i < texts.Length; i++)
            {
                (string key, string json) = recorder.Children[i];
                Assert.Equal("t" + i, key);
                using var child = JsonDocument.Parse(json);
                string text = child.RootElement.GetProperty("text").GetString()!;
                Assert.EndsWith("…", text, StringComparison.Ordinal);
                // The ellipsis takes 3 bytes in UTF-8, hence max + 3. The lower bound is loose
                // because escapes shrink when decoded: a 12-byte surrogate pair becomes 4 bytes
                // and an escaped quote becomes 1.
                Assert.InRange(Encoding.UTF8.GetByteCount(text), 256, max + 3);
                // Drops the ellipsis and the UTF-16 unit before it. For the emoji texts that
                // leaves half a surrogate pair, which an ordinal comparison accepts.
                Assert.StartsWith(text[..^2], JsonSerializer.Deserialize<string>("\"" + texts[i] + "\"")!, StringComparison.Ordinal);
                Assert.Equal(i, child.RootElement.GetProperty("n").GetInt32());
            }
            // The key is ASCII, so max bytes are max characters, and the ellipsis adds one.
            Assert.Equal(max + 1, recorder.Children[texts.Length].Key.Length);
            // A number cannot be shortened without changing its value, so the child arrives with
            // empty JSON, the mark of a broken child.
            Assert.Equal(("number", ""), recorder.Children[texts.Length + 1]);
            Assert.Equal(("after", "true"), recorder.Children[^1]);
        }
    }

    [Fact]
    public async Task WhiteSpaceWithoutEndCountsAgainstTheLimitAndAWholeValueIsCompactedToo()
    {
        // 4 MB of blanks inside an open object yield no token, so only a count of raw bytes can
        // reach the 1 MB limit.
        var spaces = new byte[4 << 20];
        Array.Fill(spaces, (byte)' ');
        var endless = new MemoryStream([.. """{"a":"""u8, .. spaces]);
        var tooLarge = await Assert.ThrowsAsync<DatabaseException>(() =>
            JsonChildStream.ReadAsync(new TrickleStream(endless.ToArray(), 1500), 1 << 20, new Recorder(), CancellationToken.None));
        Assert.Contains("larger than the limit of 1 MB", tooLarge.Message);

        string record = $$"""{ "deviceModel" : "{{new string('m', 1 << 20)}}", "maxCUPValue" : 5 , "x":[ 1, {"y":null} ] }""";
        byte[] whole = await JsonChildStream.ReadValueAsync(new MemoryStream(Encoding.UTF8.GetBytes(record)), long.MaxValue, CancellationToken.None);
        // Blanks between tokens are gone and the long string is cut, but the nested null stays:
        // nulls are dropped only as direct children in ReadAsync.
        Assert.Equal($$"""{"deviceModel":"{{new string('m', JsonChildStream.MaxStringBytes)}}…","maxCUPValue":5,"x":[1,{"y":null}]}""", Encoding.UTF8.GetString(whole));
        // Millions of tiny tokens are no record: past the size kept, the child is broken and the value refused.
        string tokens = "[" + string.Concat(Enumerable.Repeat("1,", JsonChildStream.MaxValueBytes / 2)) + "1]";
        // The token array is a few bytes longer than MaxValueBytes, so it just fails to fit.
        var recorder = new Recorder();
        Assert.True(await JsonChildStream.ReadAsync(new MemoryStream(Encoding.UTF8.GetBytes("{\"many\":{\"x\":" + tokens + "},\"next\":{\"y\":[1,2]}}")), long.MaxValue, recorder, CancellationToken.None));
        Assert.Equal([("many", ""), ("next", "{\"y\":[1,2]}")], recorder.Children);
        // ReadValueAsync has no child to mark as broken, so the same array makes it throw.
        await Assert.ThrowsAsync<DatabaseException>(() => JsonChildStream.ReadValueAsync(new MemoryStream(Encoding.UTF8.GetBytes(tokens)), long.MaxValue, CancellationToken.None));
        Assert.Equal("null"u8.ToArray(), await JsonChildStream.ReadValueAsync(new MemoryStream(" null"u8.ToArray()), 100, CancellationToken.None));
        // Nothing follows the digit, so only the end of the stream shows that the number is
        // complete.
        Assert.Equal("7"u8.ToArray(), await JsonChildStream.ReadValueAsync(new MemoryStream("7"u8.ToArray()), 100, CancellationToken.None));
    }
}
