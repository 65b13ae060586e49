/*
 * Checks the attribution used when a sample says what share of wall time the workers waited or did
 * not run. Each share is turned into time per batch and compared with the reference, so that the
 * slowdown is split into rises in processor time, waiting and not running. The table covers single
 * points; the later tests cover the thermal figures, the wording of a steady point and a whole
 * run.
 */
using Ardentix.Sensors;
using Ardentix.Telemetry;

namespace Ardentix.Tests.Telemetry;

/// <summary>The slowdown split by where the workers' wall time went, on sample moments made up as the kernel reports them.</summary>
public sealed class WorkerTimeSplitTests
{
    // Settled: 10000 per batch, 9800 of it on a processor, 2 % waiting, nothing else running.
    private static readonly TelemetryReference Reference = new(Latency: 10000, CpuTimeLatency: 9800, ClockMHz: 4000,
        TemperatureC: 60, OthersCpuPercent: 1, StealPercent: 0, QuotaThrottledPercent: 0)
    { WaitingPercent = 2, NotRunningPercent = 0 };

    /// <summary>
    /// The shares are plain parts of the added time. For the 50 % quota, waiting grows from 200 to
    /// 10000, which is 9800 of the added 10000, so 98 %. In "more than all of it" processor time
    /// adds 980 and waiting 900, together 1880 against a slowdown of 1000; scaled to fit, they
    /// become 52 % and 48 %.
    /// </summary>
    public static TheoryData<string, double[], string, string> Cases => new()
    {
        // case, latency, on-processor time per batch, clock MHz, waiting %, not running %, others %, quota %, steal %, causes (kind=explains), line
        { "a 50 % quota", [20000, 9800, 4000, 50, 0, 1, 50, 0], "quota=98 none=2",
            "Slower by 100 %: quota throttled 50 % of the time (costs +98 %), no cause found for 2 % of it" },
        { "stopped half the time, others barely up", [20000, 9800, 4000, 1, 50, 3, 0, 0], "notRunning=100",
            "Slower by 100 %: stopped or not scheduled 50 %" },
        { "stopped a fifth, clock drop with flat processor time", [12500, 9800, 3200, 1.6, 20, 1, 0, 0], "notRunning=100",
            "Slower by 25 %: stopped or not scheduled 20 %" },
        { "clock drop that slows the processor", [12500, 12250, 3200, 1.6, 0, 1, 0, 0], "clock=98 none=2",
            "Slower by 25 %: clock at 80 %, no cause found for 2 % of it" },
        { "another job on the worker's processor", [20000, 9800, 4000, 51, 0, 50, 0, 0], "otherProcesses=100",
            "Slower by 100 %: other processes 50 %" },
        { "waiting with no taker that moved", [20000, 9800, 4000, 51, 0, 1.5, 0, 0], "waitingForProcessor=100",
            "Slower by 100 %: waiting for a processor 51 %" },
        { "slower processor, clock unchanged", [12200, 12000, 4000, 200 / 122.0, 0, 1, 0, 0], "slowerProcessor=100",
            "Slower by 22 %: processor time per batch +22 %" },
        { "steal", [12500, 9800, 4000, 1.6, 20, 1, 0, 20], "steal=100", "Slower by 25 %: steal 20 %" },
        { "a small slowdown with the shares' noise", [10300, 9800, 4000, 2.5, 0.5, 1, 0, 0], "none=100",
            "Slower by 3 %: no cause found for 100 % of it" },
        { "clock drop alone", [10000, 9800, 3200, 2, 0, 1, 0, 0], "", "As fast as the preparing phase" },
        // Parts that add to more than the slowdown share it: the total never passes 100 %.
        { "more than all of it", [11000, 10780, 4000, 10, 0, 1, 0, 0], "slowerProcessor=52 waitingForProcessor=48",
            "Slower by 10 %: processor time per batch +10 %, waiting for a processor 10 %" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void EachRiseIsBlamedOnlyOnWhatMovedAndTheSharesAddUpToAtMostAll(string name, double[] moment, string expected, string why)
    {
        (double latency, double onCpu, double clock, double waiting, double notRunning, double others, double quota, double steal) =
            (moment[0], moment[1], moment[2], moment[3], moment[4], moment[5], moment[6], moment[7]);
        // The on-processor share is what the other two leave, so the three always add up to 100.
        var sample = new TelemetrySample
        {
            ClockMeanMHz = clock,
            OthersCpuPercent = others,
            QuotaThrottledPercent = quota,
            StealPercent = steal,
            WorkersWaitingPercent = waiting,
            WorkersNotRunningPercent = notRunning,
            WorkersOnCpuPercent = 100 - waiting - notRunning,
        };

        Slowdown slowdown = SlowdownAttribution.Explain(latency, new PointTelemetry(onCpu, sample), Reference);

        Assert.True(expected == string.Join(' ', slowdown.Causes.Select(c => $"{c.Kind}={c.ExplainsPercent:0}")), $"{name}: {string.Join(' ', slowdown.Causes)}");
        Assert.Equal(why, slowdown.Why);
        // The small margin over 100 leaves room for rounding in the single shares.
        Assert.True(slowdown.Causes.Sum(c => c.ExplainsPercent ?? 0) <= 100.05, name);
    }

    [Fact]
    public void ThermalAndPowerLimitFiguresAreNamedOnlyWhenTheProcessorTimeRose()
    {
        // Every thermal and power figure is raised while the clock stays at the reference, so only
        // the processor time per batch decides whether they are named.
        var hot = new TelemetrySample
        {
            ClockMeanMHz = 4000,
            TemperatureC = 98,
            PassiveTripC = 100,
            ThrottleEvents = 40,
            PowerLimitEvents = 3,
            OthersCpuPercent = 1,
            QuotaThrottledPercent = 0,
            StealPercent = 0,
            WorkersWaitingPercent = 1.6,
            WorkersNotRunningPercent = 20,
        };

        // Processor time is flat at 9800 and 20 % of 12500 is 2500, the whole slowdown, so the
        // heat is left out.
        Slowdown stopped = SlowdownAttribution.Explain(12500, new PointTelemetry(9800, hot), Reference);
        // Here the 2500 sits in processor time instead (12300 - 9800). The heat figures are then
        // listed, and with the clock unchanged the share itself goes to slowerProcessor.
        Slowdown slower = SlowdownAttribution.Explain(12500, new PointTelemetry(12300, hot with { WorkersNotRunningPercent = 0 }), Reference);

        Assert.Equal(["notRunning"], stopped.Causes.Select(c => c.Kind));
        Assert.Equal(["throttleEvents", "temperature", "powerLimitEvents", "slowerProcessor"], slower.Causes.Select(c => c.Kind));
    }

    [Fact]
    public void ANoSlowerPointSaysWhatItWasReadAgainst()
    {
        // Latency, processor time and waiting all equal the reference, so there is nothing to
        // explain and only the name of the baseline differs between the two lines.
        var steady = new PointTelemetry(9800, new TelemetrySample { WorkersWaitingPercent = 2, WorkersNotRunningPercent = 0 });

        Assert.Equal("As fast as the preparing phase", SlowdownAttribution.Explain(10000, steady, Reference).Why);
        Assert.Equal("As fast as its settled start", SlowdownAttribution.Explain(10000, steady, Reference with { FromPreparing = false }).Why);
    }

    [Fact]
    public void TheWholeRunKeepsTheAccountingOfItsPoints()
    {
        // Waiting is 1 % of 20000, the same 200 as in the reference, so the 10000 not running are
        // the entire slowdown.
        var stoppedHalf = new TelemetrySample { OthersCpuPercent = 1, QuotaThrottledPercent = 0, StealPercent = 0, WorkersWaitingPercent = 1, WorkersNotRunningPercent = 50 };

        Slowdown run = SlowdownAttribution.ExplainRun(
            [(20000, new PointTelemetry(9800, stoppedHalf)), (20000, new PointTelemetry(9800, stoppedHalf with { OthersCpuPercent = 2.5 }))], Reference);

        // The second point's rise of other processes to 2.5 % must not earn them a part: the run
        // still has a single cause, as each point would alone.
        Assert.Equal("notRunning", Assert.Single(run.Causes).Kind);
    }
}
