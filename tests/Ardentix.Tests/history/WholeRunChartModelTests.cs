/*
 * Checks the labels, ticks, series and summary lines that WholeRunChartModel derives from run
 * records, without drawing anything. Each chart test builds a RunRecord, by hand or through
 * RunHistoryStoreTests.CpuRun, changes it using "with", and compares the model's properties with
 * literal strings, so wording and number format are pinned too. The runs start from one fixed UTC
 * instant, which makes the dates in titles and comparison lines predictable.
 */
using Ardentix.History;

namespace Ardentix.Tests.History;

public class WholeRunChartModelTests
{
    private static readonly DateTimeOffset March12 = new(2026, 3, 12, 9, 30, 0, TimeSpan.Zero);

    /// <summary>
    /// An exact step stays (1 gives 1) and anything above it moves to the next: 2.2 gives 2.5, and
    /// 0.7875 carries over into the next decade as 1.
    /// </summary>
    [Theory]
    [InlineData(0.7875, 1)]
    [InlineData(1, 1)]
    [InlineData(1.3, 2)]
    [InlineData(2.2, 2.5)]
    [InlineData(3600, 5000)]
    [InlineData(7.4e-3, 1e-2)]
    public void AxesEndOnARoundNumber(double value, double expected) =>
        Assert.Equal(expected, WholeRunChartModel.NiceCeiling(value), 9);

    [Fact]
    public void TheLatencyAxisSpeaksTheScreensUnitAndTheTimeAxisOneThatFitsTheRun()
    {
        // The first point has a usable clock but a temperature that is text, and the second has no
        // JSON at all. So a clock series with one point is expected, and no temperature series.
        RunRecord hour = RunHistoryStoreTests.CpuRun(March12, points: 0) with
        {
            Points = [new RunPoint(10, 25000, 40, """{"clockPercentOfMax":71,"temperatureC":"hot"}"""), new RunPoint(3500, 30000, 20, "not json")],
        };

        var model = new WholeRunChartModel(hour);

        Assert.Equal("elapsed time (h:min:s)", model.TimeAxisLabel);
        // The last point at 3500 s rounds up to an axis of 3600 s, split into four steps of 900 s.
        Assert.Equal(["0:00:00", "0:15:00", "0:30:00", "0:45:00", "1:00:00"], model.TimeTicks.Select(t => t.Label));
        Assert.Equal(50000, model.ValueMax); // 30000 × 1.05, rounded up
        Assert.Equal("latency (0.1 µs)", model.ValueAxisLabel);
        Assert.Equal(["Latency (0.1 µs)", "Headroom (%)", "Clock (% of max)"], model.Series.Select(s => s.Name));
        Assert.Equal((10, 71), Assert.Single(model.Series[2].Points)); // the unreadable readings are left out
        // The value the screen showed, not a rescaled one.
        Assert.Equal((3500, 30000), model.Series[0].Points[1]);
    }

    [Fact]
    public void TheSummaryGivesThePassMarkAndTheDifferencesToTheComparedRun()
    {
        RunRecord now = RunHistoryStoreTests.CpuRun(March12.AddDays(30), stability: 86.4);
        RunRecord then = RunHistoryStoreTests.CpuRun(March12, stability: 99) with { Score = 7000, MeanPercent = 70 };

        var model = new WholeRunChartModel(now, then);

        // The mean line says -8.8 although 61.3 − 70 is -8.7: the difference is taken before
        // rounding for display.
        Assert.Equal(
        [
            "Score: 6723 (lower is better)",
            "Max: 6723",
            "Mean: 61.3 %",
            "Lowest: 58 %",
            "Stability: 86.4 % (pass mark 97 %: below)",
            "Against 12 March 2026 09:30:",
            "  score -277",
            "  stability -12.6 points",
            "  mean -8.8 points",
        ], model.Summary);
        Assert.Equal(2, model.Series.Count(s => s.Name.EndsWith("— 12 March 2026 09:30", StringComparison.Ordinal)));
        // The compared run's two series are in the same list, so OwnSeriesCount has to leave them
        // out.
        Assert.Equal(model.Series.Count - 2, model.OwnSeriesCount);
        Assert.Equal("CPU run, 11 April 2026 09:30, stopped", model.Title);
    }

    [Fact]
    public void AStorageRunIsDrawnByFileWithoutAPercentAxisAndRunsWithoutCommonFiguresSaySo()
    {
        RunRecord storage = new()
        {
            Kind = RunKind.Storage,
            Started = March12,
            WriteMBps = 900,
            Points = [new RunPoint(1, 850, null), new RunPoint(2, 950, null)],
        };

        var model = new WholeRunChartModel(storage, storage with { WriteMBps = 1000 });

        Assert.Equal("test file", model.TimeAxisLabel);
        Assert.Equal("", model.PercentAxisLabel);
        Assert.Empty(model.PercentTicks);
        Assert.Equal(["Write: 900 MB/s", "Against 12 March 2026 09:30:", "  write -100 MB/s"], model.Summary);
        // With no write speed on either side nothing can be subtracted, and the last line must say
        // so.
        Assert.Equal("Against 12 March 2026 09:30: no figure to compare",
            new WholeRunChartModel(storage with { WriteMBps = null }, storage with { WriteMBps = null }).Summary[^1]);
    }
}
