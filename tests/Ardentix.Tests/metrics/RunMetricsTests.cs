using System.Globalization;
using System.Text;
using Ardentix.Metrics;
using Ardentix.Runs;
using Ardentix.Tests.Runs;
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

        Assert.Empty(Samples(await ScrapeAsync(registry), "ardentix_speed_ratio"));
        var driver = new RunDriver(run, load).Start();
        driver.Until(30);
        string[] midway = await ScrapeAsync(registry);
        Assert.Contains("ardentix_run_phase{phase=\"loaded\"} 1", midway);
        Assert.Contains("ardentix_run_phase{phase=\"finished\"} 0", midway);
        Assert.Contains("ardentix_run_info{kind=\"throttle\",threads=\"4\"} 1", midway);
        Assert.Equal(run.Figures.ThrottledSeconds, Value(midway, "ardentix_throttled_seconds_total"));

        driver.Until(100);
        string[] end = await ScrapeAsync(registry);
        Assert.Contains("ardentix_run_phase{phase=\"finished\"} 1", end);
        Assert.Contains("ardentix_run_phase{phase=\"loaded\"} 0", end);
        Assert.Contains("# TYPE ardentix_throttled_seconds_total counter", end);
        Assert.Equal(50, Value(end, "ardentix_throttled_seconds_total"));
        MeasuredPoint last = driver.Points[^1];
        Assert.Equal(last.Value * 100e-9, Value(end, "ardentix_batch_latency_seconds"), 12);
        Assert.Equal(last.SpeedPercent!.Value / 100, Value(end, "ardentix_speed_ratio"), 12);
        Assert.Equal(last.HeadroomPercent!.Value / 100.0, Value(end, "ardentix_headroom_ratio"), 12);
        Assert.InRange(Value(end, "ardentix_speed_ratio"), 0.05, 0.2);
    }

    private static async Task<string[]> ScrapeAsync(CollectorRegistry registry)
    {
        using var buffer = new MemoryStream();
        await registry.CollectAndExportAsTextAsync(buffer);
        return Encoding.UTF8.GetString(buffer.ToArray()).Split('\n');
    }

    private static IEnumerable<string> Samples(string[] lines, string name) =>
        lines.Where(l => l.StartsWith(name + " ", StringComparison.Ordinal) || l.StartsWith(name + "{", StringComparison.Ordinal));

    private static double Value(string[] lines, string name) =>
        double.Parse(Samples(lines, name).Single().Split(' ')[^1], CultureInfo.InvariantCulture);
}
