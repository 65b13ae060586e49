using System.Net;
using System.Net.Sockets;
using System.Text;
using Prometheus;

namespace Ardentix.Metrics;

/// <summary>
/// Serves <c>GET /metrics</c> from a registry and nothing else. A TcpListener of our own rather
/// than HttpListener or the library's server: it binds exactly the one address given (HttpListener
/// takes URL prefixes and may answer on every interface), and it keeps the request head bounded
/// in size and time, which is all a read-only scrape needs.
/// </summary>
public sealed class MetricsEndpoint : IAsyncDisposable
{
    /// <summary>The most a request head may take; a scrape's is a few hundred bytes.</summary>
    public const int MaxHeadBytes = 8 * 1024;

    /// <summary>How long a client has to send its request head.</summary>
    public static readonly TimeSpan ReadTimeout = TimeSpan.FromSeconds(5);

    // Scrapers come one at a time; more at once than this are turned away, so nothing grows unbounded.
    private const int MaxConnections = 8;

    private readonly CollectorRegistry _registry;
    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly SemaphoreSlim _slots = new(MaxConnections, MaxConnections);
    private readonly Task _accepting;
    private long _scrapes;

    private MetricsEndpoint(CollectorRegistry registry, TcpListener listener)
    {
        _registry = registry;
        _listener = listener;
        // On the pool, whatever thread starts it: a frame thread's context would otherwise take
        // every scrape's continuations, and their allocations, onto the frame thread.
        CancellationToken stop = _stop.Token;
        _accepting = Task.Run(() => AcceptAsync(stop), CancellationToken.None);
    }

    /// <summary>The bound address (with the port the system chose when asked for port 0).</summary>
    public IPEndPoint EndPoint => (IPEndPoint)_listener.LocalEndpoint;

    /// <summary>Scrapes answered so far.</summary>
    public long Scrapes => Interlocked.Read(ref _scrapes);

    /// <summary>Binds <paramref name="endPoint"/> and starts serving; a taken port throws <see cref="SocketException"/>.</summary>
    public static MetricsEndpoint Start(CollectorRegistry registry, IPEndPoint endPoint)
    {
        ArgumentNullException.ThrowIfNull(registry);
        ArgumentNullException.ThrowIfNull(endPoint);
        var listener = new TcpListener(endPoint);
        if (endPoint.AddressFamily == AddressFamily.InterNetworkV6)
            listener.Server.DualMode = false;
        listener.Start();
        return new MetricsEndpoint(registry, listener);
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        _listener.Stop();
        try
        {
            await _accepting;
        }
        catch (OperationCanceledException)
        {
        }
        _stop.Dispose();
    }

    private async Task AcceptAsync(CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(stop);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or OperationCanceledException)
            {
                return;
            }
            if (!_slots.Wait(0, CancellationToken.None))
            {
                client.Dispose();
                continue;
            }
            _ = ServeAsync(client, stop);
        }
    }

    private async Task ServeAsync(TcpClient client, CancellationToken stop)
    {
        try
        {
            using (client)
            using (var deadline = CancellationTokenSource.CreateLinkedTokenSource(stop))
            {
                deadline.CancelAfter(ReadTimeout);
                NetworkStream stream = client.GetStream();
                (int status, string? method) = await ReadRequestAsync(stream, deadline.Token);
                if (status == 200)
                    await WriteMetricsAsync(stream, method == "HEAD", stop);
                else
                    await WriteStatusAsync(stream, status, stop);
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            // A client that goes away or stays silent past the deadline is simply dropped.
        }
        finally
        {
            _slots.Release();
        }
    }

    /// <summary>Reads the head up to its blank line; the status to answer and the method.</summary>
    private static async Task<(int Status, string? Method)> ReadRequestAsync(NetworkStream stream, CancellationToken token)
    {
        byte[] buffer = new byte[MaxHeadBytes];
        int length = 0;
        while (true)
        {
            if (length == buffer.Length)
                return (431, null);
            int read = await stream.ReadAsync(buffer.AsMemory(length), token);
            if (read == 0)
                return (400, null);
            int from = Math.Max(0, length - 3);
            length += read;
            if (buffer.AsSpan(from, length - from).IndexOf("\r\n\r\n"u8) >= 0)
                break;
        }
        string head = Encoding.ASCII.GetString(buffer, 0, length);
        string requestLine = head[..head.IndexOf("\r\n", StringComparison.Ordinal)];
        string[] parts = requestLine.Split(' ');
        if (parts.Length != 3 || !parts[2].StartsWith("HTTP/1.", StringComparison.Ordinal))
            return (400, null);
        string path = parts[1];
        int query = path.IndexOf('?', StringComparison.Ordinal);
        if (query >= 0)
            path = path[..query];
        if (path != "/metrics")
            return (404, parts[0]);
        return parts[0] is "GET" or "HEAD" ? (200, parts[0]) : (405, parts[0]);
    }

    private async Task WriteMetricsAsync(NetworkStream stream, bool headOnly, CancellationToken token)
    {
        using var body = new MemoryStream();
        await _registry.CollectAndExportAsTextAsync(body, token);
        string header = "HTTP/1.1 200 OK\r\nContent-Type: text/plain; version=0.0.4; charset=utf-8\r\n"
            + $"Content-Length: {body.Length.ToString(System.Globalization.CultureInfo.InvariantCulture)}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(header), token);
        if (!headOnly)
        {
            await stream.WriteAsync(body.GetBuffer().AsMemory(0, (int)body.Length), token);
            Interlocked.Increment(ref _scrapes);
        }
    }

    private static async Task WriteStatusAsync(NetworkStream stream, int status, CancellationToken token)
    {
        string reason = status switch
        {
            404 => "Not Found",
            405 => "Method Not Allowed",
            431 => "Request Header Fields Too Large",
            _ => "Bad Request",
        };
        string text = $"{status} {reason}: only GET /metrics is served.\n";
        string allow = status == 405 ? "Allow: GET, HEAD\r\n" : "";
        string response = $"HTTP/1.1 {status} {reason}\r\nContent-Type: text/plain; charset=utf-8\r\n{allow}"
            + $"Content-Length: {text.Length.ToString(System.Globalization.CultureInfo.InvariantCulture)}\r\nConnection: close\r\n\r\n{text}";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(response), token);
    }
}
