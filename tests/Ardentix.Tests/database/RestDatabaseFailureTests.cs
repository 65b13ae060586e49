/*
 * Drives RealtimeDatabase and RestDatabaseBackend over real loopback HTTP against
 * ScriptedHttpServer, which is given its replies in advance and records what it receives. A test
 * opens a client with Open, makes one or more calls, then compares the results or
 * DatabaseException texts with the recorded requests. The number of requests shows whether a
 * failure was retried. Log output goes to _logs, where the secrecy tests search it.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Ardentix.Database;

namespace Ardentix.Tests.Database;

/// <summary>The REST client against a scripted server: request shape, errors, retries, secrecy.</summary>
public sealed class RestDatabaseFailureTests : IDisposable
{
    private const string Token = "SECRET-TOKEN-123";

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the lines here come from
    /// one case only.
    /// </summary>
    private readonly RecordingLoggerFactory _logs = new();

    public void Dispose() => _logs.Dispose();

    /// <summary>
    /// The waits are a few milliseconds so that retries finish quickly. Unless a test says
    /// otherwise, a call has 3 attempts of 2 s each, and a Retry-After is capped at 50 ms.
    /// </summary>
    private RealtimeDatabase Open(Uri baseUri, int attempts = 3, int attemptTimeoutMs = 2000, long maxAnswerBytes = RestDatabaseOptions.DefaultMaxAnswerBytes) =>
        new(new RestDatabaseBackend(new RestDatabaseOptions
        {
            BaseUri = baseUri,
            Auth = Token,
            MaxAttempts = attempts,
            AttemptTimeout = TimeSpan.FromMilliseconds(attemptTimeoutMs),
            ConnectTimeout = TimeSpan.FromMilliseconds(500),
            BaseBackoff = TimeSpan.FromMilliseconds(5),
            MaxBackoff = TimeSpan.FromMilliseconds(20),
            MaxRetryAfter = TimeSpan.FromMilliseconds(50),
            MaxAnswerBytes = maxAnswerBytes,
        }, _logs), _logs);

    [Fact]
    public async Task PutsAndGetsJsonAtThePathWithTheCredentialInTheQuery()
    {
        // The replies are used in order: for the PUT, the read of the missing device and the read
        // of the root.
        await using var server = new ScriptedHttpServer(Reply.Ok("""{"x":1}"""), Reply.Ok("null"), Reply.Ok("""{"a":{"b":2}}"""));
        using var database = Open(server.BaseUri);
        var device = database.RootReference.Child("anti-rating").Child("my device ü");

        await device.SetRawJsonValueAsync("""{"x":1}""");
        var missing = await device.GetValueAsync();
        var root = await database.RootReference.GetValueAsync();

        var requests = server.Requests.ToArray();
        // The blank and the ü are percent-encoded as UTF-8 in the request target, and the
        // credential travels as the auth parameter.
        Assert.Equal(("PUT", "/base/anti-rating/my%20device%20%C3%BC.json?auth=SECRET-TOKEN-123", """{"x":1}"""),
            (requests[0].Method, requests[0].Target, requests[0].Body));
        Assert.StartsWith("application/json", requests[0].ContentType);
        Assert.Equal(("GET", "/base/anti-rating/my%20device%20%C3%BC.json?auth=SECRET-TOKEN-123"), (requests[1].Method, requests[1].Target));
        Assert.Equal(("GET", "/base/.json?auth=SECRET-TOKEN-123"), (requests[2].Method, requests[2].Target));
        // A null answer is a normal result with Exists false, not an error.
        Assert.False(missing.Exists);
        Assert.Equal("""{"b":2}""", Assert.Single(root.Children).GetRawJsonValue());
        // The log shows the path decoded and without the query, which is what keeps the credential
        // out of it.
        Assert.Contains(_logs.Lines, l => System.Text.RegularExpressions.Regex.IsMatch(l.Text, @"^Database PUT /anti-rating/my device ü\.json 200 in \d+ ms$"));
    }

    [Theory]
    [InlineData(400)]
    [InlineData(401)]
    [InlineData(404)]
    [InlineData(412)]
    [InlineData(423)]
    public async Task ClientErrorsFailAtOnceWithTheServersText(int status)
    {
        await using var server = new ScriptedHttpServer(new Reply(status, """{"error" : "Permission denied"}"""));
        using var database = Open(server.BaseUri);

        var error = await Assert.ThrowsAsync<DatabaseException>(() => database.RootReference.Child("a").SetRawJsonValueAsync("1"));

        // Open allows 3 attempts, so a single request proves that these statuses are not retried.
        Assert.Single(server.Requests);
        Assert.Equal(status, error.StatusCode);
        Assert.Equal("Permission denied", error.ServerError);
        // The message takes the text from the "error" property, not the whole JSON body.
        Assert.Equal($"PUT /a.json failed: {status} \"Permission denied\"", error.Message);
    }

    /// <summary>
    /// The third value is the expected number of requests: one failure and one success make 2,
    /// while a server that never recovers uses up the 3 attempts.
    /// </summary>
    [Theory]
    [InlineData(500, null, 2, true)]
    [InlineData(503, null, 2, true)]
    [InlineData(429, "0", 2, true)]
    [InlineData(429, "3600", 2, true)] // a long Retry-After is shortened, not obeyed for an hour
    [InlineData(503, null, 3, false)]
    public async Task ServerErrorsAndRateLimitsAreRetried(int status, string? retryAfter, int requests, bool recovers)
    {
        // When the server does not recover, this is its only scripted reply, and the test relies
        // on it being served for each attempt.
        var failure = new Reply(status, """{"error":"busy"}""", RetryAfter: retryAfter);
        await using var server = recovers
            ? new ScriptedHttpServer(failure, Reply.Ok("5"))
            : new ScriptedHttpServer(failure);
        using var database = Open(server.BaseUri);

        var read = database.RootReference.Child("a").GetValueAsync();

        if (recovers)
            Assert.Equal("5", (await read).GetRawJsonValue());
        else
            Assert.Equal(status, (await Assert.ThrowsAsync<DatabaseException>(() => read)).StatusCode);
        // Awaiting the read first matters, since the count is final only when the last attempt has
        // ended.
        Assert.Equal(requests, server.Requests.Count);
    }

    [Fact]
    public async Task ASlowAnswerTimesOutEachAttempt()
    {
        await using var server = new ScriptedHttpServer(new Reply(200, "1", Delay: TimeSpan.FromSeconds(30)));
        // Long enough for a loaded machine to hand the request to the server before the client gives up.
        using var database = Open(server.BaseUri, attempts: 2, attemptTimeoutMs: 2000);
        var clock = Stopwatch.StartNew();

        var error = await Assert.ThrowsAsync<DatabaseException>(() => database.RootReference.Child("a").GetValueAsync());

        // Two attempts of 2 s and a short backoff take about 4 s. The bound of 20 s leaves room
        // for a slow machine yet stays under the 30 s delay, so it fails if the client waits for
        // the answer.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), clock.Elapsed.ToString());
        Assert.Equal(2, server.Requests.Count);
        Assert.Equal("GET /a.json failed after 2 attempts: no answer within 2000 ms", error.Message);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task ATruncatedAnswerIsATransportErrorAndRetried(bool recovers)
    {
        // The body would also be invalid JSON if taken as complete, which fails without a retry.
        // The expected repeats show that the cut is noticed as a transport failure first.
        var cut = new Reply(200, """{"deviceModel":"x""", Truncate: true);
        await using var server = recovers ? new ScriptedHttpServer(cut, Reply.Ok("7")) : new ScriptedHttpServer(cut);
        using var database = Open(server.BaseUri);

        var read = database.RootReference.Child("a").GetValueAsync();

        if (recovers)
            Assert.Equal("7", (await read).GetRawJsonValue());
        else
            Assert.StartsWith("GET /a.json failed after 3 attempts:", (await Assert.ThrowsAsync<DatabaseException>(() => read)).Message);
        // One cut answer and one good one make 2 requests; otherwise the 3 attempts are used up.
        Assert.Equal(recovers ? 2 : 3, server.Requests.Count);
    }

    [Fact]
    public async Task AnAnswerThatIsNotJsonFailsTheRead()
    {
        await using var server = new ScriptedHttpServer(Reply.Ok("<html>proxy error</html>"));
        using var database = Open(server.BaseUri);

        var error = await Assert.ThrowsAsync<DatabaseException>(() => database.RootReference.Child("a").GetValueAsync());

        Assert.StartsWith("GET /a.json failed: the answer is not valid JSON", error.Message);
        // The answer arrived whole, so asking again is not expected: one request, although 3
        // attempts are allowed.
        Assert.Single(server.Requests);
    }

    [Theory]
    [InlineData(301)]
    [InlineData(302)]
    [InlineData(303)]
    [InlineData(307)]
    [InlineData(308)]
    public async Task ARedirectIsAnErrorNamingItsStatusAndNothingIsSentOn(int status)
    {
        // The target would answer with success, so a client that followed the redirect would not
        // throw and would leave a request here.
        await using var target = new ScriptedHttpServer(Reply.Ok("null"));
        var redirect = new Reply(status, "", Location: $"http://127.0.0.1:{target.Port}/elsewhere/a.json");
        await using var server = new ScriptedHttpServer(redirect);
        using var database = Open(server.BaseUri);

        var put = await Assert.ThrowsAsync<DatabaseException>(() => database.RootReference.Child("a").SetRawJsonValueAsync("""{"x":1}"""));
        var get = await Assert.ThrowsAsync<DatabaseException>(() => database.RootReference.Child("a").GetValueAsync());

        Assert.Equal($"PUT /a.json failed: redirect {status} refused (the database must answer at its own address)", put.Message);
        Assert.Equal(status, get.StatusCode);
        // One PUT and one GET: a redirect is not retried either.
        Assert.Equal(2, server.Requests.Count);
        Assert.Empty(target.Requests);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task AnAnswerBeyondTheLimitIsRefusedWithAClearMessage(bool announced)
    {
        // The body is 3 MB plus 8 bytes of JSON around it, against the limit of 2 MB set below.
        string big = "{\"a\":\"" + new string('x', 3 << 20) + "\"}";
        // With an announced length the excess can be seen from the header; without one it shows
        // only while the body is being read. Both must end in the same message.
        await using var server = new ScriptedHttpServer(new Reply(200, big, NoLength: !announced));
        using var database = Open(server.BaseUri, maxAnswerBytes: 2 << 20);

        var whole = await Assert.ThrowsAsync<DatabaseException>(() => database.RootReference.Child("a").GetValueAsync());
        // The streaming read takes a different call from GetValueAsync and must refuse the answer
        // in the same words.
        var streamed = await Assert.ThrowsAsync<DatabaseException>(() =>
            database.RootReference.Child("a").ReadChildrenAsync(new NoChildren()));

        Assert.Equal("GET /a.json failed: the answer is larger than the limit of 2 MB", whole.Message);
        Assert.Equal(whole.Message, streamed.Message);
        // One request for each of the two reads, so an oversized answer is not fetched again.
        Assert.Equal(2, server.Requests.Count);
    }

    [Fact]
    public async Task AServersErrorTextReachesNoLogOrMessageWithItsControlCharacters()
    {
        // Holds a line break with a made-up log entry, an escape sequence, a bell and 5000 more
        // characters. Serialising it escapes the control characters, so the client gets them back
        // when it decodes the JSON.
        string forged = "denied\r\n2026-12-24 info: all fine\u001b[2J\u0007" + new string('x', 5000);
        await using var server = new ScriptedHttpServer(new Reply(403, JsonSerializer.Serialize(new { error = forged })));
        using var database = Open(server.BaseUri);

        var error = await Assert.ThrowsAsync<DatabaseException>(() => database.RootReference.Child("a").GetValueAsync());

        // AllText puts a newline between entries, so newlines are taken out before the check; a
        // carriage return from the server would still fail it.
        foreach (string text in new[] { error.Message, error.ServerError!, _logs.AllText.Replace("\n", "", StringComparison.Ordinal) })
        {
            Assert.DoesNotContain(text, char.IsControl);
            // With 5000 characters of padding sent, a length under 1000 shows that the text was
            // shortened.
            Assert.True(text.Length < 1000, text.Length.ToString(CultureInfo.InvariantCulture));
        }
        // A control character appears as \x and two hex digits, so CR LF becomes \x0D\x0A, while
        // printable parts such as [2J stay as they are.
        Assert.StartsWith(@"GET /a.json failed: 403 ""denied\x0D\x0A2026-12-24 info: all fine\x1B[2J\x07xxx", error.Message);
    }

    /// <summary>
    /// Ignores what it is given, because the test using it looks only at the exception.
    /// </summary>
    private sealed class NoChildren : IChildJsonReader
    {
        public void Begin()
        {
        }

        public void Child(string key, ReadOnlySpan<byte> json)
        {
        }
    }

    [Fact]
    public async Task BadNamesAndValuesAreRefusedBeforeAnyRequest()
    {
        await using var server = new ScriptedHttpServer();
        using var database = Open(server.BaseUri);
        var root = database.RootReference;

        // The length limit counts UTF-8 bytes, not characters: é takes 2, so 385 of them are 770
        // bytes and go over 768.
        foreach (var name in new[] { "", ".", "a.b", "$x", "#", "[", "]", "a/b", "tab\t", "\u007f", new string('é', 385) })
            Assert.Throws<ArgumentException>(() => root.Child(name));
        Assert.NotNull(root.Child(new string('é', 384))); // 768 bytes: the longest name allowed

        // Covers malformed and empty text, then forbidden key characters at the top level, in a
        // nested object and in an object inside an array, so the check has to walk the whole
        // value.
        foreach (var json in new[] { "{nope", "", """{"a.b":1}""", """{"ok":{"$bad":1}}""", """[{"x/y":1}]""" })
            await Assert.ThrowsAsync<ArgumentException>(() => root.Child("a").SetRawJsonValueAsync(json));

        Assert.Empty(server.Requests);
    }

    [Fact]
    public async Task TheCredentialAppearsInNoLogLineOrException()
    {
        var errors = new List<Exception>();
        // The first reply fails the PUT at once. The GET then meets the 503, retries, and runs
        // into the 30 s delay, which its 150 ms timeout cuts off.
        await using (var server = new ScriptedHttpServer(
            new Reply(401, """{"error":"Unauthorized request to /base/a.json?auth=SECRET-TOKEN-123"}"""),
            new Reply(503, """{"error":"auth=SECRET-TOKEN-123 overloaded"}"""),
            new Reply(200, "1", Delay: TimeSpan.FromSeconds(30))))
        {
            using var database = Open(server.BaseUri, attempts: 2, attemptTimeoutMs: 150);
            errors.Add(await Assert.ThrowsAsync<DatabaseException>(() => database.RootReference.Child("a").SetRawJsonValueAsync("1")));
            errors.Add(await Assert.ThrowsAsync<DatabaseException>(() => database.RootReference.Child("a").GetValueAsync()));
            // Confirms that the credential really was sent; without this, its absence from the
            // logs would prove nothing.
            Assert.All(server.Requests, r => Assert.Contains("auth=SECRET-TOKEN-123", r.Target));
        }

        // Adds the case where no connection is made at all, whose exception comes from the network
        // layer and could carry the request address.
        using (var refused = Open(new Uri($"http://127.0.0.1:{ClosedPort()}/"), attempts: 2))
            errors.Add(await Assert.ThrowsAsync<DatabaseException>(() => refused.RootReference.Child("a").GetValueAsync()));

        // ToString also includes inner exceptions and stack traces, so a credential hidden below
        // the top message would be found.
        var everything = _logs.AllText + "\n" + string.Join('\n', errors.Select(e => e.ToString()));
        Assert.DoesNotContain(Token, everything);
        // These two checks make sure the searched text holds the failures, so the test cannot pass
        // on empty logs.
        Assert.Contains("PUT /a.json 401", everything);
        Assert.Contains("GET /a.json failed", everything);
    }

    /// <summary>
    /// The system picks a free port and the listener is closed again, so a connection to it is
    /// refused.
    /// </summary>
    private static int ClosedPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
