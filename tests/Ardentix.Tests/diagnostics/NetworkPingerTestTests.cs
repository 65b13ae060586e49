/*
 * Checks when NetworkPingerTest sends its pings and what it logs about them, using a recording
 * pinger that sends nothing. Tests step a ProbeScene by simulated time, then compare the logged
 * lines with the addresses or requests the pinger recorded. A line reports the ping sent before
 * it, and a new ping goes out only once the previous one has been answered, so there is one more
 * ping than there are lines.
 */
using Ardentix.Diagnostics;

namespace Ardentix.Tests.Diagnostics;

public sealed class NetworkPingerTestTests
{
    [Fact]
    public void PingsAnsweredIn40MsGiveALineAboutEverySecondEachReportingThePingBeforeIt()
    {
        using var probe = new ProbeScene();

        probe.Host.Step();
        Assert.Equal(["127.0.0.1"], probe.Pinger.Addresses); // the first ping goes out before the first frame
        Assert.Empty(probe.PingLines());

        // The extra 0.05 s carries the run past the third one-second check: three lines, and a
        // fourth ping sent but not yet reported.
        probe.Host.StepSeconds(3.05);

        Assert.Equal(["Ping to 127.0.0.1 : 40 ms", "Ping to 127.0.0.1 : 40 ms", "Ping to 127.0.0.1 : 40 ms"], probe.PingLines());
        Assert.Equal(4, probe.Pinger.Addresses.Count);
    }

    /// <summary>
    /// 12.994 gives 12 in the main line, cut and not rounded, and 12.99 in the debug line. The
    /// failure value -1 is logged as it is and gets no debug line.
    /// </summary>
    [Theory]
    [InlineData(0.0437, "Ping to 127.0.0.1 : 0 ms", "Round trip to 127.0.0.1: 0.04 ms")]
    [InlineData(12.994, "Ping to 127.0.0.1 : 12 ms", "Round trip to 127.0.0.1: 12.99 ms")]
    [InlineData(-1, "Ping to 127.0.0.1 : -1 ms", null)]
    public void TheLineKeepsWholeMillisecondsAndADebugLineGivesTheHundredths(double answer, string line, string? fine)
    {
        using var probe = new ProbeScene();
        probe.Pinger.Answer = answer;

        probe.Host.StepSeconds(1.05);

        Assert.Equal([line], probe.PingLines());
        Assert.Equal(fine is null ? [] : [fine], probe.Log.Messages().Where(m => m.StartsWith("Round trip", StringComparison.Ordinal)));
    }

    [Fact]
    public void WithTheIntervalAtZeroACheckRunsEveryFrame()
    {
        using var probe = new ProbeScene(pingInterval: 0);
        probe.Host.StepFrames(10);
        Assert.Equal(10, probe.PingLines().Count);
    }

    [Fact]
    public void ASlowPingKeepsOneCheckWaitingAndSendsNothingUntilItIsAnswered()
    {
        using var probe = new ProbeScene();
        probe.Pinger.Hold = true;

        probe.Host.StepSeconds(5);
        Assert.Empty(probe.PingLines());
        // Five intervals have passed with a single request, so waiting checks neither pile up nor
        // send again.
        Assert.Single(probe.Pinger.Requests);

        // What the primitive reports for the late ping is logged as it is, once.
        probe.Pinger.Requests[0].Complete(-1);
        // One step is enough to log the late answer and send the second ping, which stays held.
        probe.Host.Step();
        Assert.Equal(["Ping to 127.0.0.1 : -1 ms"], probe.PingLines());
        Assert.Equal(2, probe.Pinger.Requests.Count);
    }

    // The recording pinger sends nothing: the documentation address only shows which one was asked for.
    [Theory]
    [InlineData("127.0.0.1", "127.0.0.1")]
    [InlineData(null, "192.0.2.1")]
    public void TheEnvironmentsTargetWinsOverTheLayouts(string? environment, string expected)
    {
        using var probe = new ProbeScene(pingTarget: environment, layoutAddress: "192.0.2.1");
        probe.Host.StepSeconds(1.1);
        Assert.All(probe.Pinger.Addresses, a => Assert.Equal(expected, a));
        // Spaces around the variable's value are trimmed. A value of spaces alone counts as unset,
        // which leaves the layout's address in force.
        Assert.Equal(new PingTarget("127.0.0.1"), PingTarget.FromEnvironment(n => n == PingTarget.Variable ? " 127.0.0.1 " : null));
        Assert.Equal(new PingTarget(null), PingTarget.FromEnvironment(_ => "  "));
    }
}
