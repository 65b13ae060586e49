using System.Text;
using Ardentix.Database;
using Ardentix.Leaderboard;
using Ardentix.Tests.Database;
using Ardentix.Tests.Platform;
using Microsoft.Data.Sqlite;

namespace Ardentix.Tests.Leaderboard;

/// <summary>
/// A board that other devices have filled with hostile records, of the kinds seen in the wild,
/// in the embedded store (leaf rows, broken ones included) or behind a loopback hosted database.
/// Each record's model names its key, so tests can tell which ones made it to the board.
/// </summary>
public sealed class HostileBoard : IAsyncDisposable
{
    public const string Own = "0f1e2d3c4b5a69788796a5b4c3d2e1f0";

    public static readonly string Megabyte = new('M', 1 << 20);

    public const string Controls = "\u001b]0;owned\u0007\u001b[2J\r\nforged line\u009b31m";

    /// <summary>The records that are ranked, by key, best first.</summary>
    public static readonly string[] Ranked = ["impostor", "longtext", "controls", "fraction", Own];

    private static readonly string DeepValue = new StringBuilder().Insert(0, """{"a":""", 100).Append('1').Append('}', 100).ToString();

    /// <summary>Key and JSON of every record; the ones not in <see cref="Ranked"/> must be left out.</summary>
    public static readonly (string Key, string Json)[] Records =
    [
        (Own, Record("Mine", "900", Own)),
        ("impostor", Record("impostor", "100", Own)),
        ("longtext", Record("longtext", "700", "longtext", gpu: Megabyte)),
        ("controls", Record("controls", "800", "controls", gpu: Controls)),
        ("fraction", Record("fraction", "812.9", "fraction")),
        ("negative", Record("negative", "-5", "negative")),
        ("zero", Record("zero", "0", "zero")),
        ("below1", Record("below1", "0.5", "below1")),
        ("noscore", """{"deviceModel":"noscore","userCode":"noscore"}"""),
        ("nullscore", Record("nullscore", "null", "nullscore")),
        ("huge", Record("huge", "1e308", "huge")),
        ("overflow", Record("overflow", "1e400", "overflow")),
        ("beyondint", Record("beyondint", "3e9", "beyondint")),
        ("stringscore", Record("stringscore", "\"fast\"", "stringscore")),
        ("fractioncores", """{"deviceModel":"fractioncores","maxCUPValue":300,"processorCount":4.5}"""),
        ("numbermodel", """{"deviceModel":42,"maxCUPValue":300}"""),
        ("notobject", "5"),
        ("text", "\"not a record\""),
        ("array", "[1,2,3]"),
        ("deep", """{"deviceModel":"deep","maxCUPValue":300,"x":""" + DeepValue + "}"),
    ];

    private readonly TempFolder _folder = new();
    private readonly OrderedQueryPeer? _peer;

    private HostileBoard(RealtimeDatabase database, OrderedQueryPeer? peer)
    {
        Database = database;
        _peer = peer;
    }

    public RealtimeDatabase Database { get; private set; }

    public static async Task<HostileBoard> CreateAsync(bool hosted)
    {
        if (hosted)
        {
            var peer = new OrderedQueryPeer();
            foreach ((string key, string json) in Records)
                peer.Put(key, json);
            var database = new RealtimeDatabase(new RestDatabaseBackend(new RestDatabaseOptions { BaseUri = peer.BaseUri }));
            return new HostileBoard(database, peer);
        }

        var board = new HostileBoard(null!, null);
        board.Database = new RealtimeDatabase(new SqliteDatabaseBackend(board._folder.Path));
        await board.Database.CheckAndFixDependenciesAsync();
        DatabaseReference node = board.Database.RootReference.Child(LeaderboardFirebase.RatingNode);
        foreach ((string key, string json) in Records.Where(r => r.Key != "deep"))
            await node.Child(key).SetRawJsonValueAsync(json);

        // What the database's own checks keep out, written straight into the file: a value that is
        // no JSON, and nesting too deep to write through the API.
        board.InsertLeaf("/anti-rating/broken/deviceModel", "\"broken\"");
        board.InsertLeaf("/anti-rating/broken/maxCUPValue", "not json");
        board.InsertLeaf("/anti-rating/deep/deviceModel", "\"deep\"");
        board.InsertLeaf("/anti-rating/deep/maxCUPValue", "300");
        board.InsertLeaf("/anti-rating/deep" + string.Concat(Enumerable.Repeat("/a", 100)), "1");
        return board;
    }

    /// <summary>How many records must be left out: every one not ranked (the embedded store has one more, the broken value).</summary>
    public int LeftOut => Records.Length - Ranked.Length + (_peer is null ? 1 : 0);

    public static string Record(string model, string score, string userCode, string gpu = "GPU") =>
        $$"""{"deviceModel":{{Quote(model)}},"maxCUPValue":{{score}},"graphicsDeviceName":{{Quote(gpu)}},"processorCount":8,"processorType":"CPU","processorFrequency":3000,"systemMemorySize":16000,"userCode":{{Quote(userCode)}}}""";

    public async ValueTask DisposeAsync()
    {
        Database.Dispose();
        if (_peer is not null)
            await _peer.DisposeAsync();
        _folder.Dispose();
    }

    private static string Quote(string text) => System.Text.Json.JsonSerializer.Serialize(text);

    private void InsertLeaf(string path, string value)
    {
        using var connection = new SqliteConnection($"Data Source={Path.Combine(_folder.Path, SqliteDatabaseBackend.FileName)};Pooling=False");
        connection.Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "INSERT OR REPLACE INTO nodes (path, value) VALUES ($path, $value)";
        command.Parameters.AddWithValue("$path", path);
        command.Parameters.AddWithValue("$value", value);
        command.ExecuteNonQuery();
    }
}
