/*
 * Pins down which texts the metrics option takes as an address and port. Accepted texts must give
 * the exact address, port and loopback flag; refused ones must give no address and a message that
 * names the option.
 */
using System.Net;
using Ardentix.Metrics;

namespace Ardentix.Tests.Metrics;

public sealed class MetricsAddressTests
{
    /// <summary>
    /// The name localhost is matched in any letter case and becomes 127.0.0.1. IPv6 needs brackets,
    /// which are not part of the parsed address. Ports 1 and 65535 are the ends of the range.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1:9464", "127.0.0.1", 9464, true)]
    [InlineData("localhost:1", "127.0.0.1", 1, true)]
    [InlineData("LocalHost:65535", "127.0.0.1", 65535, true)]
    [InlineData("[::1]:9464", "::1", 9464, true)]
    [InlineData("0.0.0.0:9464", "0.0.0.0", 9464, false)]
    [InlineData("192.168.1.20:9100", "192.168.1.20", 9100, false)]
    [InlineData("[fe80::1]:9464", "fe80::1", 9464, false)]
    public void AcceptsLiteralsAndLocalhostWithAPort(string text, string address, int port, bool loopback)
    {
        Assert.True(MetricsAddress.TryParse(text, out MetricsAddress? parsed, out _));
        Assert.Equal(IPAddress.Parse(address), parsed!.Address);
        Assert.Equal(port, parsed.Port);
        Assert.Equal(loopback, parsed.IsLoopback);
    }

    /// <summary>
    /// Several rows are texts a lenient parser would take: a signed or full-width port, a leading
    /// space, and the short, hexadecimal or zero-padded IPv4 forms. Unbracketed IPv6 is refused
    /// because its last colon is ambiguous.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("9464")]
    [InlineData(":9464")]
    [InlineData("127.0.0.1")]
    [InlineData("127.0.0.1:")]
    [InlineData("127.0.0.1:0")]
    [InlineData("127.0.0.1:65536")]
    [InlineData("127.0.0.1:+80")]
    [InlineData("127.0.0.1:８０")]
    [InlineData(" 127.0.0.1:9464")]
    [InlineData("::1:9464")]
    [InlineData("[127.0.0.1]:9464")]
    [InlineData("[fe80::1%eth0]:9464")]
    [InlineData("127.1:9464")]
    [InlineData("0x7f.0.0.1:9464")]
    [InlineData("127.000.0.1:9464")]
    [InlineData("256.0.0.1:9464")]
    [InlineData("example.com:9464")]
    [InlineData("user:secret@127.0.0.1:9464")]
    public void RefusesEverythingElseWithAReason(string text)
    {
        Assert.False(MetricsAddress.TryParse(text, out MetricsAddress? parsed, out string problem));
        Assert.Null(parsed);
        Assert.StartsWith("--metrics", problem, StringComparison.Ordinal);
    }
}
