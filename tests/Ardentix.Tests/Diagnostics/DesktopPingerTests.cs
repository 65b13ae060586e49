/*
 * Runs DesktopPinger against loopback and against text that is no IPv4 address, telling the
 * outcomes apart by IsDone and Time, where -1 means unanswered.
 */
using Ardentix.Platform;

namespace Ardentix.Tests.Diagnostics;

public sealed class DesktopPingerTests
{
    [Fact]
    public async Task APingToLoopbackIsAnsweredOffTheCallingThread()
    {
        IPingRequest ping = new DesktopPinger(TimeSpan.FromSeconds(2)).Start("127.0.0.1");

        // Outlasts the pinger's own two seconds; if IsDone stays false, Task.Delay throws on
        // cancellation and the loop ends.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        while (!ping.IsDone)
            await Task.Delay(5, timeout.Token);
        Assert.InRange(ping.Time, 0, 1000);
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
    }
}
