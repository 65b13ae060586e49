/*
 * Checks how a slowdown against a reference is split into causes and worded. Most tests build a
 * reference and a telemetry sample by hand and pass them to the explaining method; one reads the
 * samples from a fake sensor tree, one uses the variant that writes into buffers, and one sums up
 * a whole run. The samples here carry no waiting or not-running shares, so lost processor time is
 * judged from latency, processor time per batch and the shares of other takers.
 */
using System.Diagnostics;
using Ardentix.Screens;
using Ardentix.Sensors;
using Ardentix.Telemetry;
using Ardentix.Tests.Sensors;

namespace Ardentix.Tests.Telemetry;

public sealed class SlowdownAttributionTests
{
    /// <summary>
    /// Round figures keep the expected values easy to check: a latency of 12500 is 25 % slower, and
    /// 3200 MHz is 80 % of the clock, which alone costs 4000 / 3200 = 1.25 times.
    /// </summary>
    private static readonly TelemetryReference Reference = new(Latency: 10000, CpuTimeLatency: 9800, ClockMHz: 4000,
        TemperatureC: 60, OthersCpuPercent: 0, StealPercent: 0, QuotaThrottledPercent: 0);

    /// <summary>
    /// The expected shares fit factors that multiply, weighed by their logarithms. In "half
    /// explained" the latency is 1.5625 times the reference and the clock accounts for 1.25; ln
    /// 1.25 / ln 1.5625 = 50 %, where a plain ratio of 25 to 56 would give 44 %. In "more than all
    /// of it" two factors of 1.25 exceed a slowdown of 1.1, so they are scaled down to 50 % each.
    /// </summary>
    public static TheoryData<string, double, double?, double?, double?, double?, string, string> Cases => new()
    {
        // case, latency, the workers' processor time per batch, clock MHz, others %, quota %, expected causes (kind=explains), expected line
        { "clock only", 12500, null, 3200, 0, 0, "clock=100", "Slower by 25 %: clock at 80 %" },
        { "contention only", 12500, null, 4000, 20, 0, "otherProcesses=100", "Slower by 25 %: other processes 20 %" },
        { "both", 15625, null, 3200, 20, 0, "clock=50 otherProcesses=50", "Slower by 56 %: clock at 80 %, other processes 20 %" },
        { "quota", 20000, null, 4000, 0, 50, "quota=100", "Slower by 100 %: quota throttled 50 %" },
        { "nothing", 13000, null, 4000, 0, 0, "none=100", "Slower by 30 %: no cause found for 100 % of it" },
        { "half explained", 15625, null, 3200, 0, 0, "clock=50 none=50", "Slower by 56 %: clock at 80 %, no cause found for 50 % of it" },
        { "more than all of it", 11000, null, 3200, 20, 0, "clock=50 otherProcesses=50", "Slower by 10 %: clock at 80 %, other processes 20 %" },
        { "not slower", 9950, null, 4000, 0.5, 0, "", "As fast as the preparing phase" },
        // Faster in speed, as "Speed 157 % of start" says it, not as a negative slowdown.
        { "faster", 6370, null, 4000, 0, 0, "", "Faster than the preparing phase by 57 %" },
        { "faster with others busy", 6370, null, 4000, 84, 0, "otherProcesses=", "Faster than the preparing phase by 57 %; other processes 84 %" },
        // The workers' own processor time per batch decides how much processor they lost.
        { "lost, as the others' share says", 12500, 9800, 4000, 20, 0, "otherProcesses=100", "Slower by 25 %: other processes 20 %" },
        { "slower, not lost", 12500, 12250, 3200, 20, 0, "clock=100 otherProcesses=0", "Slower by 25 %: clock at 80 %, other processes 20 %" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void EachComputableCauseExplainsItsShareAndTheRestIsNoCauseFound(string name, double latency, double? cpuTime, double? clock,
        double? others, double? quota, string expected, string why)
    {
        // Steal is a measured zero here, while the other figures come from the case.
        var sample = new TelemetrySample { ClockMeanMHz = clock, OthersCpuPercent = others, QuotaThrottledPercent = quota, StealPercent = 0 };

        Slowdown slowdown = SlowdownAttribution.Explain(latency, new PointTelemetry(cpuTime, sample), Reference);

        // A cause without a share prints nothing after the equals sign, hence "otherProcesses="
        // when the point is faster. Assert.True is used so that the case name appears in the
        // failure.
        Assert.True(expected == string.Join(' ', slowdown.Causes.Select(c => $"{c.Kind}={c.ExplainsPercent:0}")), $"{name}: {string.Join(' ', slowdown.Causes)}");
        Assert.Equal(why, slowdown.Why);
        // The sign is kept in the number even though the line words it otherwise: 6370 gives -36.3
        // here, while the text says 57 % faster, from 10000 / 6370 = 1.57.
        Assert.Equal(Math.Round((latency / Reference.Latency - 1) * 100, 1), slowdown.SlowdownPercent);
    }

    [Theory]
    [InlineData(12500, 3200, "Slower by 25 % than its settled start: clock at 80 %")]
    [InlineData(6370, 4000, "Faster by 57 % than its settled start")]
    [InlineData(10000, 4000, "As fast as its settled start")]
    public void AgainstTheRunsOwnSettledSecondsTheLineNamesThemNotThePreparingPhase(double latency, double clock, string why)
    {
        var sample = new TelemetrySample { ClockMeanMHz = clock, OthersCpuPercent = 0, QuotaThrottledPercent = 0, StealPercent = 0 };
        // Only FromPreparing differs from the shared reference, so the figures stay the same and
        // just the wording of the baseline changes.
        Assert.Equal(why, SlowdownAttribution.Explain(latency, new PointTelemetry(null, sample), Reference with { FromPreparing = false }).Why);
    }

    [Fact]
    public void OnAMachineAlreadyFullOfOtherWorkTheLostProcessorTimeGoesToTheTakersPresent()
    {
        // Measured here with the test suite running: others near 80 % before and during the run.
        var busy = new TelemetryReference(4362, 3200, 2445, null, OthersCpuPercent: 80.5, StealPercent: 0, QuotaThrottledPercent: 0);
        var sample = new TelemetrySample { ClockMeanMHz = 2445, OthersCpuPercent = 79.8, StealPercent = 0.4, QuotaThrottledPercent = 0 };

        Slowdown slowdown = SlowdownAttribution.Explain(6351, new PointTelemetry(3481, sample), busy);

        Assert.Equal(["otherProcesses", "none"], slowdown.Causes.Select(c => c.Kind));
        // Latency over processor time goes from 4362 / 3200 = 1.363 to 6351 / 3481 = 1.824, a
        // factor of 1.338. Against the whole slowdown of 1.456, ln 1.338 / ln 1.456 is about 78 %.
        // The rest is the rise in processor time itself, which the unchanged clock does not
        // explain.
        Assert.Equal(78, slowdown.Causes[0].ExplainsPercent!.Value, 0);
        Assert.Equal("Slower by 46 %: other processes 80 %, no cause found for 22 % of it", slowdown.Why);
    }

    [Fact]
    public void ChangedSensorFilesReachTheCausesWithTheirFigures()
    {
        using SysfsFixture laptop = SysfsFixture.IntelLaptop();
        using var sampler = new TelemetrySampler(laptop.Sys, laptop.ProcRoot, 4);
        // Timestamps are in Stopwatch ticks, so one Frequency is one second and the three samples
        // lie one second apart.
        long second = Stopwatch.Frequency;
        // The result is dropped: this sample gives the counters a starting point, so the next one
        // has a difference to report.
        sampler.Sample(second);
        TelemetrySample preparing = sampler.Sample(2 * second);
        var reference = new TelemetryReference(10000, null, preparing.ClockMeanMHz, preparing.TemperatureC, null, null, null);

        // All four processors change together, so the mean clock is 2769 MHz.
        for (int cpu = 0; cpu < 4; cpu++)
        {
            laptop.Cpufreq(cpu, currentKHz: 2_769_000, maxKHz: 4_700_000);
            laptop.Throttle(cpu, core: 20, package: 5);
        }
        // Sensor files hold millidegrees, so this is 97 °C, above the 95 °C trip. The energy file
        // below counts microjoules, and over one second a rise of 28,000,000 reads as 28 W.
        laptop.Write("sys/class/hwmon/hwmon3/temp1_input", "97000\n");
        laptop.Write("sys/class/powercap/intel-rapl:0/energy_uj", "28800000\n");
        TelemetrySample hot = sampler.Sample(3 * second);

        // 14085 is chosen to match the clock: 1 / 0.71 = 1.4085, so a clock at 71 % explains the
        // whole slowdown.
        Slowdown slowdown = SlowdownAttribution.Explain(14085, new PointTelemetry(null, hot), reference);

        Assert.Equal(["clock", "throttleEvents", "temperature", "power"], slowdown.Causes.Select(c => c.Kind));
        Assert.Equal(71, slowdown.Causes[0].Value);
        Assert.Equal(100, slowdown.Causes[0].ExplainsPercent!.Value, 0);
        Assert.Equal(42, slowdown.Causes[1].Value);
        Assert.Equal("Slower by 41 %: clock at 71 % (thermal throttle +42), package 97 °C (passive trip 95 °C), package power at 28 W of its 28 W limit",
            slowdown.Why);
    }

    [Fact]
    public void TheScreensLinesAreWrittenWithoutAllocating()
    {
        var sample = new TelemetrySample
        {
            ClockMeanMHz = 3200,
            ThrottleEvents = 42,
            TemperatureC = 96,
            PassiveTripC = 95,
            OthersCpuPercent = 20,
            StealPercent = 0,
            QuotaThrottledPercent = 0,
            GpuClockMHz = 1100,
            GpuMaxClockMHz = 1300,
            GpuThrottle = GpuThrottleReasons.Thermal,
        };
        var point = new PointTelemetry(9800, sample);
        // The result object and the buffer are created outside the measured action, since they are
        // meant to be reused and would otherwise count as allocations.
        var figures = new SlowdownFigures();
        char[] line = new char[256];
        int written = 0;

        long bytes = Engine.Allocations.Fewest(() =>
        {
            SlowdownAttribution.Attribute(15625, point, Reference, figures);
            written = figures.WriteWhy(line);
            // The GPU text is appended right after the first part, and the sum of both lengths is
            // what gets turned into a string below.
            written += GpuTelemetryLine.Write(sample, line.AsSpan(written));
        });

        Assert.Equal(0, bytes);
        Assert.StartsWith("Slower by 56 %: clock at 80 % (thermal throttle +42), package 96 °C (passive trip 95 °C), other processes 20 %", new string(line, 0, written), StringComparison.Ordinal);
    }

    [Fact]
    public void TheRunSumsThrottleEventsTakesTheHottestReadingAndMeansTheRest()
    {
        (double, PointTelemetry?)[] points =
        [
            (12000, new PointTelemetry(9800, new TelemetrySample { ClockMeanMHz = 3600, ThrottleEvents = 3, TemperatureC = 80, PassiveTripC = 90, OthersCpuPercent = 10, OnBattery = false })),
            (14000, new PointTelemetry(9900, new TelemetrySample { ClockMeanMHz = 3200, ThrottleEvents = 5, TemperatureC = 88, PassiveTripC = 90, OthersCpuPercent = 0, OnBattery = true })),
            (13000, null),
        ];

        Slowdown run = SlowdownAttribution.ExplainRun(points, Reference);

        // The latencies average 13000, which is 30 % over 10000. The point without telemetry must
        // not upset the means of the others.
        Assert.Equal(30, run.SlowdownPercent);
        Assert.Equal(["clock", "throttleEvents", "temperature", "otherProcesses", "battery"], run.Causes.Select(c => c.Kind));
        // The clock and the processor time the workers lost come to more than the whole slowdown: they share it.
        Assert.Equal(100, run.Causes.Sum(c => c.ExplainsPercent ?? 0), 0);
        Assert.Equal(85, run.Causes[0].Value);      // 3400 of 4000 MHz
        Assert.Equal(8, run.Causes[1].Value);
        Assert.Equal(88, run.Causes[2].Value);
        // The mean of 10 and 0, whereas the throttle events above are summed (3 + 5) and the
        // temperature is the higher of 80 and 88.
        Assert.Equal(5, run.Causes[3].Value);
    }
}
