using System.Globalization;
using System.Text.Json.Nodes;
using Ardentix.Database;
using Ardentix.Tests.Platform;

namespace Ardentix.Tests.Database;

/// <summary>An update reads and writes with nothing in between, so racing writers never lose the lowest value.</summary>
public sealed class ConditionalUpdateTests
{
    // Keeps the lower of the stored number and the offered one: what the leaderboard's best needs.
    private static Func<string, string?> KeepLowest(int offered) => current =>
    {
        var stored = JsonNode.Parse(current)?.GetValue<int>();
        return stored is int value && value <= offered ? null : offered.ToString(CultureInfo.InvariantCulture);
    };

    [Fact]
    public async Task RacingProcessesOnOneEmbeddedFileKeepTheLowestValue()
    {
        using var folder = new TempFolder();
        // Separate backends stand for separate processes: each has its own connections and gate.
        var databases = Enumerable.Range(0, 4).Select(_ => new RealtimeDatabase(new SqliteDatabaseBackend(folder.Path))).ToArray();
        try
        {
            var offers = Enumerable.Range(0, 32).Select(i => 5000 - (i * 37 % 1000)).ToArray();
            var results = await Task.WhenAll(offers.Select((offer, i) =>
                Task.Run(() => databases[i % databases.Length].RootReference.Child("anti-rating").Child("dev")
                    .UpdateRawJsonValueAsync(KeepLowest(offer)))));

            var stored = await databases[0].RootReference.Child("anti-rating").Child("dev").GetValueAsync();
            Assert.Equal(offers.Min().ToString(CultureInfo.InvariantCulture), stored.GetRawJsonValue());
            // Each caller is told a value no worse than its own offer.
            Assert.All(offers.Zip(results), pair => Assert.True(int.Parse(pair.Second, CultureInfo.InvariantCulture) <= pair.First));
        }
        finally
        {
            foreach (var database in databases)
                database.Dispose();
        }
    }

    [Fact]
    public async Task ALostRaceOverRestIsReadAgainAndNotOverwritten()
    {
        // The server's value changes between the client's read and its write: another device's
        // better score arrives first, so the conditional write is refused with 412.
        var stored = "900";
        var version = 1;
        await using var server = new ScriptedHttpServer((request, _) =>
        {
            if (request.Method == "GET")
            {
                var reply = new Reply(200, stored, ETag: request.Header("x-firebase-etag") == "true" ? $"\"v{version}\"" : null);
                if (version == 1)
                {
                    stored = "700";
                    version = 2;
                }
                return reply;
            }
            if (request.Header("if-match") != $"\"v{version}\"")
                return new Reply(412, stored, ETag: $"\"v{version}\"");
            stored = request.Body;
            version++;
            return Reply.Ok(request.Body);
        });
        using var database = new RealtimeDatabase(new RestDatabaseBackend(new RestDatabaseOptions
        {
            BaseUri = server.BaseUri,
            BaseBackoff = TimeSpan.FromMilliseconds(1),
        }));

        var standing = await database.RootReference.Child("anti-rating").Child("dev").UpdateRawJsonValueAsync(KeepLowest(800));

        Assert.Equal("700", standing);
        Assert.Equal("700", stored);
        Assert.Equal(["GET", "PUT", "GET"], server.Requests.Select(r => r.Method));
    }

    [Fact]
    public async Task AnUpdateOverRestIsSentWithTheETagItRead()
    {
        var stored = "900";
        await using var server = new ScriptedHttpServer((request, _) => request.Method == "GET"
            ? new Reply(200, stored, ETag: "\"abc\"")
            : request.Header("if-match") == "\"abc\"" ? Reply.Ok(stored = request.Body) : new Reply(412, stored));
        using var database = new RealtimeDatabase(new RestDatabaseBackend(new RestDatabaseOptions { BaseUri = server.BaseUri }));

        var standing = await database.RootReference.Child("anti-rating").Child("dev").UpdateRawJsonValueAsync(KeepLowest(640));

        Assert.Equal("640", standing);
        Assert.Equal("640", stored);
    }
}
