/*
 * Serves scripted HTTP/1.1 answers on a loopback port and keeps the requests it got, so a client
 * can be tested against chosen statuses, delays and broken bodies. The constructor starts
 * listening and launches AcceptLoop, which hands each connection to Handle. Handle reads one
 * request, queues it in Requests, asks the answer function for a Reply, writes that and closes the
 * connection. Handlers run side by side and share the request counter and the stop token.
 * DisposeAsync cancels that token, which ends pending accepts, reads, delays and writes, and then
 * waits for the loop and its handlers.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Ardentix.Tests.Database;

/// <summary>
/// One scripted answer: status, body, an optional delay, a body cut short, or one sent without a
/// length (ended by closing the connection).
/// </summary>
public sealed record Reply(int Status, string Body = "", TimeSpan Delay = default, bool Truncate = false, string? RetryAfter = null,
    string? Location = null, bool NoLength = false, string? ETag = null)
{
    public static Reply Ok(string body) => new(200, body);
}

/// <summary>
/// Handle fills Headers with lower-case names, so a lookup must use lower case too; without
/// Headers, Header gives null.
/// </summary>
public sealed record RecordedRequest(string Method, string Target, string? ContentType, string Body,
    IReadOnlyDictionary<string, string>? Headers = null)
{
    /// <summary>A request header by its lower-case name, or null.</summary>
    public string? Header(string name) => Headers?.GetValueOrDefault(name);
}

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 answering request n with reply n (the last one repeats), or
/// as a given function decides, one request per connection, so tests can inject any failure the
/// client must survive.
/// </summary>
public sealed class ScriptedHttpServer : IAsyncDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so servers running at the same time do not collide.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<RecordedRequest, int, Reply> _answer;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;
    /// <summary>
    /// Requests numbered so far; handlers overlap, so it is changed only through Interlocked.
    /// </summary>
    private int _count;

    public ScriptedHttpServer(params Reply[] replies)
        : this(Script(replies))
    {
    }

    /// <summary>A server that answers each request (and its number, from 0) as <paramref name="answer"/> decides.</summary>
    public ScriptedHttpServer(Func<RecordedRequest, int, Reply> answer)
    {
        // Must be set before the loop starts, because a handler may call it as soon as a client
        // connects.
        _answer = answer;
        _listener.Start();
        _loop = AcceptLoop();
    }

    /// <summary>
    /// Holds the port the system chose, which is known only after Start; the constructor has called
    /// it by the time this can be read.
    /// </summary>
    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public Uri BaseUri => new($"http://127.0.0.1:{Port}/base");

    public ConcurrentQueue<RecordedRequest> Requests { get; } = new();

    public async ValueTask DisposeAsync()
    {
        // Cancelling comes first so that waiting handlers give up; the token source is disposed
        // last because they use its token until the loop has ended.
        await _stop.CancelAsync();
        _listener.Stop();
        try
        {
            await _loop;
        }
        catch (OperationCanceledException)
        {
        }
        _stop.Dispose();
    }

    private async Task AcceptLoop()
    {
        var handlers = new List<Task>();
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                // Not awaited here, so a delayed reply does not keep the next connection waiting.
                handlers.Add(Handle(client));
            }
        }
        catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }
        // Accepting has ended, but handlers may still be running; DisposeAsync awaits this loop
        // and so awaits them as well.
        await Task.WhenAll(handlers);
    }

    private async Task Handle(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var head = await ReadHead(stream);
                // The client closed before a whole head arrived: nothing is recorded and no
                // request number is used up.
                if (head is null)
                    return;
                var lines = head.Split("\r\n");
                var requestLine = lines[0].Split(' ');
                var headers = lines.Skip(1).Where(l => l.Contains(':', StringComparison.Ordinal))
                    .ToDictionary(l => l[..l.IndexOf(':', StringComparison.Ordinal)].Trim().ToLowerInvariant(),
                        l => l[(l.IndexOf(':', StringComparison.Ordinal) + 1)..].Trim());
                var length = headers.TryGetValue("content-length", out var l) ? int.Parse(l) : 0;
                var body = new byte[length];
                // A client that closes before sending the announced length causes an
                // EndOfStreamException, an IOException caught below, so the request is not
                // recorded.
                await stream.ReadExactlyAsync(body, _stop.Token);
                var recorded = new RecordedRequest(requestLine[0], requestLine[1],
                    headers.GetValueOrDefault("content-type"), Encoding.UTF8.GetString(body), headers);
                // Queued before the answer is chosen and delayed, so a test can see the request
                // while its reply is still pending.
                Requests.Enqueue(recorded);

                // Increment returns the new value; taking 1 off numbers the first request 0.
                var index = Interlocked.Increment(ref _count) - 1;
                var reply = _answer(recorded, index);
                if (reply.Delay > TimeSpan.Zero)
                    await Task.Delay(reply.Delay, _stop.Token);

                // The length is counted in UTF-8 bytes, not characters: "é" counts as 2.
                var payload = Encoding.UTF8.GetBytes(reply.Body);
                // A truncated 10-byte body is announced as 74 bytes, so the close leaves the
                // client 64 bytes short.
                var announced = reply.Truncate ? payload.Length + 64 : payload.Length;
                var response = new StringBuilder()
                    .Append("HTTP/1.1 ").Append(reply.Status).Append(" Scripted\r\n")
                    .Append("Content-Type: application/json; charset=utf-8\r\n")
                    .Append("Connection: close\r\n");
                // Without a length the client can only read until the connection closes, so the
                // value computed for Truncate goes unused.
                if (!reply.NoLength)
                    response.Append("Content-Length: ").Append(announced).Append("\r\n");
                if (reply.Location is not null)
                    response.Append("Location: ").Append(reply.Location).Append("\r\n");
                if (reply.ETag is not null)
                    response.Append("ETag: ").Append(reply.ETag).Append("\r\n");
                if (reply.RetryAfter is not null)
                    response.Append("Retry-After: ").Append(reply.RetryAfter).Append("\r\n");
                response.Append("\r\n");
                await stream.WriteAsync(Encoding.ASCII.GetBytes(response.ToString()), _stop.Token);
                await stream.WriteAsync(payload, _stop.Token);
                await stream.FlushAsync(_stop.Token);
            }
            catch (Exception ex) when (ex is IOException or OperationCanceledException or SocketException)
            {
            }
        }
    }

    private static Func<RecordedRequest, int, Reply> Script(Reply[] replies)
    {
        // With no replies given, each request gets status 200 and the JSON text null.
        Reply[] script = replies.Length == 0 ? [Reply.Ok("null")] : replies;
        // With replies A and B, requests 0, 1 and 2 get A, B and B.
        return (_, index) => script[Math.Min(index, script.Length - 1)];
    }

    private async Task<string?> ReadHead(NetworkStream stream)
    {
        var bytes = new List<byte>();
        var one = new byte[1];
        while (true)
        {
            // Reads one byte at a time to stop exactly at the blank line, which leaves the body in
            // the stream for Handle to read.
            if (await stream.ReadAsync(one, _stop.Token) == 0)
                return null;
            bytes.Add(one[0]);
            var n = bytes.Count;
            if (n >= 4 && bytes[n - 4] == '\r' && bytes[n - 3] == '\n' && bytes[n - 2] == '\r' && bytes[n - 1] == '\n')
                return Encoding.ASCII.GetString(bytes.ToArray(), 0, n - 4);
        }
    }
}
