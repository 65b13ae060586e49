using Ardentix.Diagnostics;

namespace Ardentix.Tests.Diagnostics;

public sealed class DesktopPingerTests
{
    [Fact]
    public async Task APingToLoopbackIsAnsweredOffTheCallingThread()
    {
        IPingRequest ping = new DesktopPinger(TimeSpan.FromSeconds(2)).Start("127.0.0.1");

        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        while (!ping.IsDone)
            await Task.Delay(5, timeout.Token);
        Assert.InRange(ping.RoundTripMilliseconds, 0.001, 1000);
        Assert.Equal(Math.Round(ping.RoundTripMilliseconds, 2), ping.RoundTripMilliseconds);
        Assert.Equal((int)ping.RoundTripMilliseconds, ping.Time);
    }

    [Theory]
    [InlineData("not an address")]
    [InlineData("::1")]
    [InlineData("")]
    public void AnythingButAnIpv4AddressCompletesAtOnceUnanswered(string address)
    {
        IPingRequest ping = new DesktopPinger().Start(address);
        Assert.True(ping.IsDone);
        Assert.Equal(-1, ping.Time);
        Assert.Equal(-1, ping.RoundTripMilliseconds);
    }

    // An IPv4 header of `ihl` words, then an ICMP message of `type` with an identifier and sequence.
    private static byte[] RawPacket(int ihl, byte type, ushort identifier, ushort sequence, int length = -1)
    {
        byte[] packet = new byte[(ihl * 4) + 16];
        packet[0] = (byte)(0x40 | ihl);
        packet[ihl * 4] = type;
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16BigEndian(packet.AsSpan((ihl * 4) + 4), identifier);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16BigEndian(packet.AsSpan((ihl * 4) + 6), sequence);
        return length < 0 ? packet : packet[..length];
    }

    public static TheoryData<byte[], bool> RawPackets => new()
    {
        { RawPacket(5, 0, DesktopPinger.Identifier, 7), true },
        // Options in the IP header move the ICMP message.
        { RawPacket(6, 0, DesktopPinger.Identifier, 7), true },
        // Our own request, seen on loopback; another program's reply; an earlier sequence.
        { RawPacket(5, 8, DesktopPinger.Identifier, 7), false },
        { RawPacket(5, 0, (ushort)(DesktopPinger.Identifier + 1), 7), false },
        { RawPacket(5, 0, DesktopPinger.Identifier, 6), false },
        // Cut short, or a header length that points past the end or below the minimum.
        { RawPacket(5, 0, DesktopPinger.Identifier, 7, length: 26), false },
        { RawPacket(15, 0, DesktopPinger.Identifier, 7, length: 40), false },
        { RawPacket(4, 0, DesktopPinger.Identifier, 7), false },
        { [], false },
    };

    [Theory]
    [MemberData(nameof(RawPackets))]
    public void ARawSocketTakesOnlyTheReplyToItsOwnRequest(byte[] packet, bool ours) =>
        Assert.Equal(ours, DesktopPinger.IsOurReply(packet, raw: true, sequence: 7));
}
