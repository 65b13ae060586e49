using Ardentix.Runs;
using Ardentix.Sensors;
using Ardentix.Telemetry;

namespace Ardentix.Tests.Runs;

public sealed class SettledReferenceTests
{
    // One sample a second: the first second is left out, then a window of three.
    [Theory]
    [InlineData("9000 100 100 100", 100.0)]
    [InlineData("9000 100 300 100", 100.0)]       // one busy moment does not make it
    [InlineData("9000 100 120", 110.0)]           // while the window fills: the settled samples so far
    [InlineData("9000", null)]                    // nothing settled yet
    [InlineData("9000 150 150 150 200 200 200", 150.0)] // a later slowdown is a slowdown, not a new reference
    [InlineData("9000 300 100 100", 100.0)]       // a busy first moment is outvoted once the window is full
    public void TheReferenceIsTheMedianOfTheSettledWindow(string latencies, double? expected)
    {
        var reference = new SettledReference();
        reference.BeginLoad(1);
        foreach (string latency in latencies.Split(' '))
            reference.Add(double.Parse(latency, System.Globalization.CultureInfo.InvariantCulture), Moment(others: 0));

        Assert.Equal(expected, reference.Reference?.Latency);
    }

    [Fact]
    public void AWindowTakenWhileOthersWereBusyIsTakenAgainOnceTheyStop()
    {
        var reference = new SettledReference();
        reference.BeginLoad(1);
        foreach (double others in (double[])[40, 40, 40, 40])
            reference.Add(150, Moment(others));
        Assert.Equal(40, reference.Reference!.OthersCpuPercent);

        for (int i = 0; i < 3; i++)
            reference.Add(100, Moment(others: 2));

        Assert.Equal(100, reference.Reference.Latency);
        Assert.Equal(2, reference.Reference.OthersCpuPercent);

        reference.BeginLoad(1);
        Assert.Null(reference.Reference);
    }

    [Theory]
    [InlineData(2, 0, true)]    // the run queue emptied: the reference was taken while others were busy
    [InlineData(2, 20, false)]  // faster but stopped a fifth of the time: a fault of its own, not a better reference
    [InlineData(50, 0, false)]  // faster with as much waiting: nothing says the reference was busy
    public void OnlyAWindowWithLessWaitingAndNoNewStopsReplacesTheReference(double waiting, double notRunning, bool replaced)
    {
        var reference = new SettledReference();
        reference.BeginLoad(1);
        for (int i = 0; i < 4; i++)
            reference.Add(200, Moment(others: 95, waiting: 50));
        for (int i = 0; i < 3; i++)
            reference.Add(120, Moment(others: 95, waiting, notRunning));

        Assert.Equal(replaced ? 120 : 200, reference.Reference!.Latency);
    }

    private static PointTelemetry Moment(double others, double waiting = 1, double notRunning = 0) =>
        new(90, new TelemetrySample { OthersCpuPercent = others, WorkersWaitingPercent = waiting, WorkersNotRunningPercent = notRunning });
}
