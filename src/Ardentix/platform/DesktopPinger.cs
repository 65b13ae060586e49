using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Ardentix.Platform;

/// <summary>
/// Pings through an ICMP datagram socket where the kernel lets this user open one
/// (net.ipv4.ping_group_range), else through <see cref="Ping"/>. The ping runs off the frame
/// thread; the round trip is timed with the monotonic clock. A ping with no answer within the
/// time-out, or to something that is not an IPv4 address, completes with -1.
/// </summary>
public sealed class DesktopPinger : IPinger
{
    private static readonly Lazy<bool> _datagramSocketsAllowed = new(CanOpenDatagramSocket);
    private readonly TimeSpan _timeout;
    private int _sequence;

    public DesktopPinger(TimeSpan? timeout = null)
    {
        _timeout = timeout ?? TimeSpan.FromSeconds(4);
    }

    public IPingRequest Start(string address)
    {
        var request = new Request();
        if (!IPAddress.TryParse(address, out IPAddress? ip) || ip.AddressFamily != AddressFamily.InterNetwork)
        {
            request.Complete(-1);
            return request;
        }
        ushort sequence = (ushort)Interlocked.Increment(ref _sequence);
        _ = Task.Run(() => SendAsync(ip, sequence, request));
        return request;
    }

    private async Task SendAsync(IPAddress ip, ushort sequence, Request request)
    {
        int time = -1;
        try
        {
            time = _datagramSocketsAllowed.Value ? await PingBySocketAsync(ip, sequence) : await PingByClassAsync(ip);
        }
        catch (Exception e) when (e is SocketException or PingException or OperationCanceledException or InvalidOperationException)
        {
            // No answer: the probe logs what the primitive reports.
        }
        request.Complete(time);
    }

    private async Task<int> PingBySocketAsync(IPAddress ip, ushort sequence)
    {
        using var cancel = new CancellationTokenSource(_timeout);
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Icmp);
        // Echo request: type 8, code 0, checksum, identifier (the kernel puts in its own), sequence, payload.
        byte[] packet = new byte[16];
        packet[0] = 8;
        BinaryPrimitives.WriteUInt16BigEndian(packet.AsSpan(6), sequence);
        "ardentix"u8.CopyTo(packet.AsSpan(8));
        BinaryPrimitives.WriteUInt16BigEndian(packet.AsSpan(2), Checksum(packet));

        byte[] reply = new byte[128];
        var anywhere = new IPEndPoint(IPAddress.Any, 0);
        long start = Stopwatch.GetTimestamp();
        await socket.SendToAsync(packet, SocketFlags.None, new IPEndPoint(ip, 0), cancel.Token);
        while (true)
        {
            SocketReceiveFromResult got = await socket.ReceiveFromAsync(reply, SocketFlags.None, anywhere, cancel.Token);
            // The socket gets the ICMP message without its IP header: an echo reply (type 0) to this sequence.
            if (got.ReceivedBytes >= 8 && reply[0] == 0 && BinaryPrimitives.ReadUInt16BigEndian(reply.AsSpan(6)) == sequence)
                return (int)Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
    }

    private async Task<int> PingByClassAsync(IPAddress ip)
    {
        using var ping = new Ping();
        PingReply reply = await ping.SendPingAsync(ip, _timeout, null, null);
        return reply.Status == IPStatus.Success ? (int)reply.RoundtripTime : -1;
    }

    private static ushort Checksum(ReadOnlySpan<byte> data)
    {
        uint sum = 0;
        for (int i = 0; i + 1 < data.Length; i += 2)
            sum += BinaryPrimitives.ReadUInt16BigEndian(data[i..]);
        while (sum >> 16 != 0)
            sum = (sum & 0xFFFF) + (sum >> 16);
        return (ushort)~sum;
    }

    private static bool CanOpenDatagramSocket()
    {
        try
        {
            using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Icmp);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private sealed class Request : IPingRequest
    {
        private volatile bool _done;
        private int _time;

        public bool IsDone => _done;

        public int Time => _done ? Volatile.Read(ref _time) : 0;

        public void Complete(int time)
        {
            Volatile.Write(ref _time, time);
            _done = true;
        }
    }
}
