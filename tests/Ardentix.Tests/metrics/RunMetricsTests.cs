/*
 * Drives whole runs on a scripted load and scripted time, and checks the series a metrics observer
 * exports for them. Each test attaches the observer to a run before starting it, lets a driver
 * advance the run to given seconds, then exports the registry as text without any HTTP. The
 * expected numbers come from the run's own figures and its last measured point, so the export is
 * held to what the run itself reports. Details such as the load's name and the source of the error
 * count are set on the observer before it is attached.
 */
using System.Globalization;
using System.Text;
using Ardentix.Metrics;
using Ardentix.Runs;
using Ardentix.Sensors;
using Ardentix.Telemetry;
using Ardentix.Tests.Runs;
using Ardentix.Tests.Sensors;
using Prometheus;

namespace Ardentix.Tests.Metrics;

public sealed class RunMetricsTests
{
    [Fact]
    public async Task AThrottlingRunServesItsThrottledSecondsSpeedAndPhase()
    {
        // Batches of 100 µs, ten times longer from second 10: 50 of the 60 checks are throttled.
        var load = new ScriptedCpuLoad(4) { BatchUnits = t => t < 10 ? 1000 : 10000 };
        var run = new ThrottlingTestRun(load, 60, belowPercent: 30, samplingSeconds: 0.5f);
        CollectorRegistry registry = Prometheus.Metrics.NewCustomRegistry();
        run.Attach(new RunMetrics(registry));

        // Before the first point there is no speed, and the series must be absent, not 0.
        Assert.Empty(Samples(await ScrapeAsync(registry), "ardentix_speed_ratio"));
        var driver = new RunDriver(run, load).Start();
        driver.Until(30);
        string[] midway = await ScrapeAsync(registry);
        Assert.Contains("ardentix_run_phase{phase=\"loaded\"} 1", midway);
        Assert.Contains("ardentix_run_phase{phase=\"finished\"} 0", midway);
        Assert.Contains("ardentix_run_info{kind=\"throttle\",threads=\"4\",load=\"\",score_version=\"\"} 1", midway);
        Assert.Equal(run.Figures.ThrottledSeconds, Value(midway, "ardentix_throttled_seconds_total"));

        driver.Until(100);
        string[] end = await ScrapeAsync(registry);
        Assert.Contains("ardentix_run_phase{phase=\"finished\"} 1", end);
        Assert.Contains("ardentix_run_phase{phase=\"loaded\"} 0", end);
        Assert.Contains("# TYPE ardentix_throttled_seconds_total counter", end);
        Assert.Equal(50, Value(end, "ardentix_throttled_seconds_total"));
        MeasuredPoint last = driver.Points[^1];
        // Point values are in steps of 100 ns, so a batch of 10000 is served as 0.001 s. The
        // gauges hold the newest point only, which is why the last one is compared.
        Assert.Equal(last.Value * 100e-9, Value(end, "ardentix_batch_latency_seconds"), 12);
        Assert.Equal(last.SpeedPercent!.Value / 100, Value(end, "ardentix_speed_ratio"), 12);
        Assert.Equal(last.HeadroomPercent!.Value / 100.0, Value(end, "ardentix_headroom_ratio"), 12);
        // Batches ten times longer mean a speed of about 0.1; the range leaves room around that.
        Assert.InRange(Value(end, "ardentix_speed_ratio"), 0.05, 0.2);
    }

    [Fact]
    public async Task ACpuRunServesItsSlowdownWithTheCausesTheWhyLineGivesAndItsErrors()
    {
        // Batches twice as long from second 8 (3 s after the 5 s preparing phase), with the clock
        // down from 3.9 GHz to 1.95 GHz at the same moment: the slowdown is the clock's.
        using SysfsFixture laptop = SysfsFixture.IntelLaptop();
        // With its own thread off, the sampler reads only when the loop below calls Sample, so
        // each reading falls at a known moment of the scripted time.
        using var sampler = new TelemetrySampler(laptop.Sys, laptop.ProcRoot, 4) { SamplesOnItsOwnThread = false };
        var load = new ScriptedCpuLoad(4) { BatchUnits = t => t < 8 ? 1000 : 2000 };
        var run = new CpuMonitorRun(load, threads: 2, preparingSeconds: 5, samplingSeconds: 0.5f);
        var telemetry = new CpuRunTelemetry(sampler, null);
        run.Telemetry = telemetry;
        run.Attach(telemetry);
        CollectorRegistry registry = Prometheus.Metrics.NewCustomRegistry();
        long errors = 0;
        // The error count is handed over as a delegate and not as a number. It is raised to 3 only
        // after the last step, so the 3 expected below proves that it is read when the registry is
        // exported.
        var metrics = new RunMetrics(registry) { Details = new RunDetails("trig", true, () => errors) };
        run.Attach(metrics);
        var driver = new RunDriver(run, load);

        run.Start(0);
        for (double now = 0; now < 14; now += 0.5)
        {
            // The time check in the loop condition means nothing is written before second 8; from
            // then on each step sets all four CPUs to the lower clock.
            for (int cpu = 0; cpu < 4 && now >= 8; cpu++)
            {
                laptop.Cpufreq(cpu, currentKHz: 1_950_000, maxKHz: 4_700_000);
            }

            // The order matters: the sensors are read, the run's telemetry takes the reading, and
            // only then does the run advance half a second. Driving first would measure points
            // against readings one step old.
            sampler.Sample();
            telemetry.Poll(run);
            driver.Until(now + 0.5);
        }
        errors = 3;
        string[] lines = await ScrapeAsync(registry);

        Assert.Contains("ardentix_run_info{kind=\"cpu\",threads=\"2\",load=\"trig\",score_version=\"2\"} 1", lines);
        MeasuredPoint last = driver.Points[^1];
        // The attribution is worked out again from the last point and the same reference. Time per
        // batch doubled, so the slowdown is about 100 percent, served as a ratio near 1.
        Slowdown why = SlowdownAttribution.Explain(last.Value, last.Telemetry!.Value, telemetry.Reference!);
        Assert.Equal(why.SlowdownPercent / 100, Value(lines, "ardentix_slowdown_ratio"), 9);
        Assert.InRange(Value(lines, "ardentix_slowdown_ratio"), 0.9, 1.1);
        double[] shares = [.. RunMetrics.CauseLabels.Select(c => Value(lines, $"ardentix_slowdown_cause_ratio{{cause=\"{c}\"}}"))];
        // Index 3 of the cause labels is the clock. A cause the attribution does not list gives
        // null, which the ?? turns into the 0 that is served for it.
        Assert.Equal(why.Causes.FirstOrDefault(c => c.Kind == SlowdownAttribution.Clock)?.ExplainsPercent / 100 ?? 0, shares[3], 9);
        Assert.True(shares[3] > 0.5, $"the clock explains {shares[3]}");
        Assert.InRange(shares.Sum(), 0, 1 + 1e-9);
        Assert.Equal(3, Value(lines, "ardentix_errors_total"));
        Assert.Empty(Samples(lines, "ardentix_throttled_seconds_total"));
        Assert.Empty(Samples(lines, "ardentix_frames_per_second"));
    }

    [Fact]
    public async Task CountersAddUpOverTheRunsOfTheProcessAndARunWithoutChecksHasNoErrorCount()
    {
        CollectorRegistry registry = Prometheus.Metrics.NewCustomRegistry();
        var metrics = new RunMetrics(registry);
        // The delegates capture these variables, not their values. The first run ends with 2
        // errors; then the first is reset and the second becomes 5, so the counter must reach 2 +
        // 5 = 7. A counter that mirrored the current run would show 5.
        long firstErrors = 2, secondErrors = 0;
        int throttled = 0;
        foreach (Func<long> errors in new Func<long>[] { () => firstErrors, () => secondErrors })
        {
            // Ten times slower from second 10 of each 20-second test.
            var load = new ScriptedCpuLoad(2) { BatchUnits = t => t < 10 ? 1000 : 10000 };
            var run = new ThrottlingTestRun(load, 20, belowPercent: 30, samplingSeconds: 0.5f);
            metrics.Details = new RunDetails("trig", false, errors);
            run.Attach(metrics);
            new RunDriver(run, load).Start().Until(100);
            throttled += run.Figures.ThrottledSeconds;
            // The next run resets the workers' count; what this one counted stays.
            firstErrors = 0;
            secondErrors = 5;
        }
        string[] lines = await ScrapeAsync(registry);
        // Each run has about 10 slow seconds, so about 20 in total; 16 allows for the seconds
        // around the change.
        Assert.True(throttled >= 16, $"{throttled} throttled seconds");
        Assert.Equal(throttled, Value(lines, "ardentix_throttled_seconds_total"));
        Assert.Equal(7, Value(lines, "ardentix_errors_total"));
        // Two runs used this registry, yet only one info series may remain.
        Assert.Single(Samples(lines, "ardentix_run_info"));

        CollectorRegistry other = Prometheus.Metrics.NewCustomRegistry();
        // A null error source marks a load without checks: its error series must be missing,
        // because a 0 would claim that results had been verified.
        var gpuMetrics = new RunMetrics(other) { Details = new RunDetails("particles", false, null) };
        var gpu = new GpuRun(0.5f, 1000);
        gpu.Attach(gpuMetrics);
        var gpuDriver = new RunDriver(gpu).Start();
        for (int i = 0; i < 100; i++)
        {
            gpu.FrameRate(50, 60);
            gpuDriver.Until((i + 1) * 0.1);
        }
        string[] gpuLines = await ScrapeAsync(other);
        Assert.Empty(Samples(gpuLines, "ardentix_errors_total"));
        Assert.Empty(Samples(gpuLines, "ardentix_speed_ratio"));
        Assert.Equal(50, Value(gpuLines, "ardentix_frames_per_second"), 6);
        Assert.Contains("ardentix_run_info{kind=\"gpu\",threads=\"0\",load=\"particles\",score_version=\"\"} 1", gpuLines);
    }

    private static async Task<string[]> ScrapeAsync(CollectorRegistry registry)
    {
        using var buffer = new MemoryStream();
        await registry.CollectAndExportAsTextAsync(buffer);
        return Encoding.UTF8.GetString(buffer.ToArray()).Split('\n');
    }

    /// <summary>
    /// The name must be followed by a space or an opening brace, so a longer name with the same
    /// beginning does not match, nor do the # lines.
    /// </summary>
    private static IEnumerable<string> Samples(string[] lines, string name) =>
        lines.Where(l => l.StartsWith(name + " ", StringComparison.Ordinal) || l.StartsWith(name + "{", StringComparison.Ordinal));

    /// <summary>
    /// Single makes the test fail when the series is missing or has more than one sample. The value
    /// is the text after the last space.
    /// </summary>
    private static double Value(string[] lines, string name) =>
        double.Parse(Samples(lines, name).Single().Split(' ')[^1], CultureInfo.InvariantCulture);
}
