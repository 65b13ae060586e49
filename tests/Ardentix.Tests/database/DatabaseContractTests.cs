using System.Text.Json.Nodes;
using Ardentix.Database;
using Ardentix.Tests.Platform;

namespace Ardentix.Tests.Database;

/// <summary>What every backend must do alike; run once per backend by the classes below.</summary>
public abstract class DatabaseContractTests : IDisposable
{
    private RealtimeDatabase? _database;
    private DatabaseReference? _scope;

    /// <summary>Null to run; otherwise why this backend's tests are skipped here.</summary>
    protected virtual string? SkipReason => null;

    protected abstract IDatabaseBackend CreateBackend();

    // Each test works below a fresh name so that tests sharing one server never meet.
    private DatabaseReference Scope
    {
        get
        {
            Skip.If(SkipReason is not null, SkipReason);
            _database ??= new RealtimeDatabase(CreateBackend());
            return _scope ??= _database.RootReference.Child("t" + Guid.NewGuid().ToString("N"));
        }
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing) => _database?.Dispose();

    [SkippableFact]
    public async Task StartsAndReadsAMissingNodeAsAbsent()
    {
        var scope = Scope;
        Assert.Equal(DependencyStatus.Available, await _database!.CheckAndFixDependenciesAsync());

        var snapshot = await scope.Child("anti-rating").GetValueAsync();

        Assert.False(snapshot.Exists);
        Assert.Equal("anti-rating", snapshot.Key);
        Assert.Null(snapshot.GetRawJsonValue());
        Assert.Empty(snapshot.Children);
    }

    [SkippableFact]
    public async Task RecordsReadBackAsChildrenOfTheirParentInKeyOrder()
    {
        var board = Scope.Child("anti-rating");
        var records = new Dictionary<string, string>
        {
            ["dev-b"] = """{"deviceModel":"B","maxCUPValue":812,"processorCount":8,"userCode":"dev-b"}""",
            ["10"] = """{"deviceModel":"ten","maxCUPValue":812.9}""",
            ["dev-a"] = """{"deviceModel":"A \"quoted\" ünï","maxCUPValue":640,"graphicsDeviceName":null}""",
            ["9"] = """{"deviceModel":"nine","maxCUPValue":0}""",
        };
        foreach (var (key, json) in records)
            await board.Child(key).SetRawJsonValueAsync(json);

        var snapshot = await board.GetValueAsync();

        Assert.True(snapshot.Exists);
        Assert.Equal(["9", "10", "dev-a", "dev-b"], snapshot.Children.Select(c => c.Key));
        foreach (var child in snapshot.Children)
        {
            var expected = JsonNode.Parse(records[child.Key!])!.AsObject();
            expected.Remove("graphicsDeviceName"); // a null member is no value
            Assert.True(JsonNode.DeepEquals(expected, JsonNode.Parse(child.GetRawJsonValue()!)),
                $"{child.Key}: {child.GetRawJsonValue()}");
        }
    }

    [SkippableFact]
    public async Task AWriteReplacesTheWholeValueAndAWriteBelowAddsToIt()
    {
        var node = Scope.Child("node");

        await node.SetRawJsonValueAsync("""{"a":1,"b":{"c":2}}""");
        await node.SetRawJsonValueAsync("""{"d":3}""");
        AssertJson("""{"d":3}""", await node.GetValueAsync());

        await node.Child("e").SetRawJsonValueAsync("\"s\"");
        AssertJson("""{"d":3,"e":"s"}""", await node.GetValueAsync());

        // A leaf that gets a child becomes an object.
        await node.Child("d").Child("f").SetRawJsonValueAsync("true");
        AssertJson("""{"d":{"f":true},"e":"s"}""", await node.GetValueAsync());
        AssertJson("true", await node.Child("d").Child("f").GetValueAsync());
    }

    [SkippableFact]
    public async Task WritingNullRemovesTheNode()
    {
        var node = Scope.Child("node");
        await node.SetRawJsonValueAsync("""{"a":1,"b":2}""");

        await node.Child("a").SetRawJsonValueAsync("null");
        AssertJson("""{"b":2}""", await node.GetValueAsync());

        await node.Child("b").SetRawJsonValueAsync("null");
        Assert.False((await node.GetValueAsync()).Exists);
    }

    [SkippableTheory]
    [InlineData("5")]
    [InlineData("812.5")]
    [InlineData("-3")]
    [InlineData("\"text with \\\"quotes\\\" and ünïcode\"")]
    [InlineData("false")]
    public async Task ScalarsRoundTrip(string json)
    {
        var leaf = Scope.Child("leaf");
        await leaf.SetRawJsonValueAsync(json);
        AssertJson(json, await leaf.GetValueAsync());
    }

    [SkippableFact]
    public async Task ContinuationsComeBackToTheCallersContext()
    {
        var scope = Scope;
        var threads = await DedicatedThreadContext.Run(async context =>
        {
            var seen = new List<bool>();
            await _database!.CheckAndFixDependenciesAsync();
            seen.Add(Thread.CurrentThread == context.Thread);
            await scope.Child("a").SetRawJsonValueAsync("1");
            seen.Add(Thread.CurrentThread == context.Thread);
            var snapshot = await scope.GetValueAsync();
            seen.Add(Thread.CurrentThread == context.Thread && snapshot.Exists);
            return seen;
        });
        Assert.Equal([true, true, true], threads);
    }

    private static void AssertJson(string expected, DataSnapshot snapshot)
    {
        var raw = snapshot.GetRawJsonValue();
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(expected), JsonNode.Parse(raw!)), $"expected {expected}, read {raw}");
    }
}

public sealed class SqliteDatabaseContractTests : DatabaseContractTests
{
    private readonly TempFolder _folder = new();

    // Below the temp folder, so that the store has to make its own folder as on a fresh install.
    private string DataDir => Path.Combine(_folder.Path, "data");

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        _folder.Dispose();
    }

    protected override IDatabaseBackend CreateBackend() => new SqliteDatabaseBackend(DataDir);

    [Fact]
    public async Task AFreshDataFolderIsCreatedAndTheTreeOutlivesTheProcess()
    {
        using (var first = new RealtimeDatabase(new SqliteDatabaseBackend(DataDir)))
        {
            Assert.Equal(DependencyStatus.Available, await first.CheckAndFixDependenciesAsync());
            await first.RootReference.Child("anti-rating").Child("my device ü-1").SetRawJsonValueAsync("""{"maxCUPValue":812}""");
        }
        Assert.True(File.Exists(Path.Combine(DataDir, SqliteDatabaseBackend.FileName)));

        using var second = new RealtimeDatabase(new SqliteDatabaseBackend(DataDir));
        var snapshot = await second.RootReference.GetValueAsync();
        var record = Assert.Single(Assert.Single(snapshot.Children).Children);
        Assert.Equal("my device ü-1", record.Key);
        Assert.Equal("""{"maxCUPValue":812}""", record.GetRawJsonValue());
    }

    [Fact]
    public async Task DisposingADatabaseClosesItsOwnFileAndLeavesAnothersOpen()
    {
        string otherDir = Path.Combine(_folder.Path, "other");
        using var other = new RealtimeDatabase(new SqliteDatabaseBackend(otherDir));
        await other.RootReference.Child("a").SetRawJsonValueAsync("1");
        using (var mine = new RealtimeDatabase(new SqliteDatabaseBackend(DataDir)))
        {
            await mine.RootReference.Child("b").SetRawJsonValueAsync("2");
            Assert.True(OpenHandles(DataDir) > 0, "the pool keeps a connection open between operations");
        }

        Assert.Equal(0, OpenHandles(DataDir));
        Assert.True(OpenHandles(otherDir) > 0, "the other database's pooled connection was closed too");
    }

    // This process's open files inside the folder (the database file and its journal).
    private static int OpenHandles(string folder) =>
        new DirectoryInfo("/proc/self/fd").EnumerateFiles().Count(fd =>
        {
            try
            {
                return fd.LinkTarget?.StartsWith(folder + "/", StringComparison.Ordinal) == true;
            }
            catch (IOException)
            {
                return false; // closed while listed
            }
        });
}

public sealed class RestDatabaseContractTests(FirebaseServerFixture server)
    : DatabaseContractTests, IClassFixture<FirebaseServerFixture>
{
    protected override string? SkipReason => server.SkipReason;

    protected override IDatabaseBackend CreateBackend() =>
        new RestDatabaseBackend(new RestDatabaseOptions
        {
            BaseUri = server.BaseUri!,
            Auth = "local-test-token",
            BaseBackoff = TimeSpan.FromMilliseconds(20),
        });
}
