using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Ardentix.Diagnostics;

/// <summary>
/// Pings through an ICMP datagram socket where the kernel lets this user open one
/// (net.ipv4.ping_group_range), else through a raw ICMP socket where the process may open one
/// (root, CAP_NET_RAW), else through <see cref="Ping"/>. The ping runs off the frame thread; the
/// round trip is timed with the monotonic clock to the hundredth of a millisecond. A ping with no
/// answer within the time-out, or to something that is not an IPv4 address, completes with -1.
/// </summary>
public sealed class DesktopPinger : IPinger
{
    private static readonly Lazy<PingMode> ChosenMode = new(ChooseMode);

    /// <summary>The identifier of this process's echo requests on a raw socket.</summary>
    internal static ushort Identifier { get; } = (ushort)Environment.ProcessId;

    // At most this much of one core, once a second, to time round trips below a millisecond.
    private static readonly TimeSpan SpinFor = TimeSpan.FromMilliseconds(1);
    private readonly TimeSpan _timeout;
    private int _sequence;

    public DesktopPinger(TimeSpan? timeout = null)
    {
        _timeout = timeout ?? TimeSpan.FromSeconds(4);
    }

    /// <summary>How this process sends its pings.</summary>
    internal static PingMode Mode => ChosenMode.Value;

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
        double milliseconds = -1;
        try
        {
            milliseconds = ChosenMode.Value switch
            {
                PingMode.DatagramSocket => PingBySocket(SocketType.Dgram, ip, sequence),
                PingMode.RawSocket => PingBySocket(SocketType.Raw, ip, sequence),
                _ => await PingByClassAsync(ip),
            };
        }
        catch (Exception e) when (e is SocketException or PingException or OperationCanceledException or InvalidOperationException)
        {
            // No answer: the probe logs what the primitive reports.
        }
        request.Complete(milliseconds);
    }

    // Blocking calls on a pool thread of its own: the reply wakes this thread directly, where an
    // awaited receive would add a hop through the thread pool to the measured time.
    private double PingBySocket(SocketType type, IPAddress ip, ushort sequence)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, type, ProtocolType.Icmp);
        if (type == SocketType.Raw)
            KeepOnlyEchoReplies(socket);
        // Echo request: type 8, code 0, checksum, identifier (a datagram socket puts in its own),
        // sequence, payload.
        byte[] packet = new byte[16];
        packet[0] = 8;
        BinaryPrimitives.WriteUInt16BigEndian(packet.AsSpan(4), Identifier);
        BinaryPrimitives.WriteUInt16BigEndian(packet.AsSpan(6), sequence);
        "ardentix"u8.CopyTo(packet.AsSpan(8));
        BinaryPrimitives.WriteUInt16BigEndian(packet.AsSpan(2), Checksum(packet));

        byte[] reply = new byte[256];
        // Addresses serialized before the clock starts, so the timed calls only cross into the kernel.
        SocketAddress target = new IPEndPoint(ip, 0).Serialize();
        SocketAddress from = new IPEndPoint(IPAddress.Any, 0).Serialize();
        long start = Stopwatch.GetTimestamp();
        socket.SendTo(packet, SocketFlags.None, target);
        while (true)
        {
            TimeSpan elapsed = Stopwatch.GetElapsedTime(start);
            TimeSpan left = _timeout - elapsed;
            if (left <= TimeSpan.Zero)
                return -1;
            // A near answer (loopback, the local network) is watched for without sleeping, so the
            // time a sleeping thread takes to wake is not counted as part of the round trip.
            if (elapsed < SpinFor && !socket.Poll(0, SelectMode.SelectRead))
                continue;
            socket.ReceiveTimeout = Math.Max(1, (int)Math.Ceiling(left.TotalMilliseconds));
            int received = socket.ReceiveFrom(reply, SocketFlags.None, from);
            if (IsOurReply(reply.AsSpan(0, received), type == SocketType.Raw, sequence))
                return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
    }

    // A datagram socket gets only the ICMP message of its own pings; a raw one gets every ICMP
    // packet the host receives, its own requests on loopback too, each after its IPv4 header.
    internal static bool IsOurReply(ReadOnlySpan<byte> packet, bool raw, ushort sequence)
    {
        if (raw)
        {
            if (packet.Length < 20)
                return false;
            int header = (packet[0] & 0x0F) * 4;
            if (header < 20 || packet.Length < header + 8)
                return false;
            packet = packet[header..];
            if (BinaryPrimitives.ReadUInt16BigEndian(packet[4..]) != Identifier)
                return false;
        }
        return packet.Length >= 8 && packet[0] == 0 && BinaryPrimitives.ReadUInt16BigEndian(packet[6..]) == sequence;
    }

    // Linux's ICMP_FILTER (level SOL_RAW): a mask of the ICMP types the raw socket is not to
    // receive. Without it every ICMP packet of the host wakes the receive, on loopback our own
    // request first. Where the option is refused, IsOurReply still sorts them out.
    private static void KeepOnlyEchoReplies(Socket socket)
    {
        const int SolRaw = 255;
        const int IcmpFilter = 1;
        byte[] mask = new byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(mask, ~1u);
        try
        {
            socket.SetRawSocketOption(SolRaw, IcmpFilter, mask);
        }
        catch (SocketException)
        {
        }
    }

    private async Task<double> PingByClassAsync(IPAddress ip)
    {
        using var ping = new Ping();
        long start = Stopwatch.GetTimestamp();
        PingReply reply = await ping.SendPingAsync(ip, _timeout, null, null);
        double elapsed = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        if (reply.Status != IPStatus.Success)
            return -1;
        // The runtime reports whole milliseconds. Where it sends through a socket of its own the
        // monotonic clock around the call is the finer figure; where it runs the ping program,
        // that clock also holds the program's start, so the whole milliseconds stand.
        return elapsed < reply.RoundtripTime + 1 ? elapsed : reply.RoundtripTime;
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

    private static PingMode ChooseMode()
    {
        PingMode mode = CanOpen(SocketType.Dgram) ? PingMode.DatagramSocket
            : CanOpen(SocketType.Raw) ? PingMode.RawSocket
            : PingMode.RuntimePing;
        if (mode != PingMode.RuntimePing)
            WarmUp(mode == PingMode.RawSocket ? SocketType.Raw : SocketType.Dgram);
        return mode;
    }

    // The first ping of a process also compiles and loads the socket code, a millisecond or two:
    // one untimed ping to this machine's own loopback first keeps that out of the first round
    // trip reported. Nothing leaves the machine; a failure only leaves the first figure high.
    private static void WarmUp(SocketType type)
    {
        try
        {
            new DesktopPinger(TimeSpan.FromMilliseconds(200)).PingBySocket(type, IPAddress.Loopback, 0);
        }
        catch (SocketException)
        {
        }
    }

    private static bool CanOpen(SocketType type)
    {
        try
        {
            using var socket = new Socket(AddressFamily.InterNetwork, type, ProtocolType.Icmp);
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
        private double _milliseconds;

        public bool IsDone => _done;

        public int Time => _done ? PingTime.WholeMilliseconds(Volatile.Read(ref _milliseconds)) : 0;

        public double RoundTripMilliseconds => _done ? Volatile.Read(ref _milliseconds) : 0;

        public void Complete(double milliseconds)
        {
            Volatile.Write(ref _milliseconds, PingTime.Hundredths(milliseconds));
            _done = true;
        }
    }
}
