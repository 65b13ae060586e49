/*
 * Checks the frame figures of a run, which come from two separate inputs. Single frame times feed
 * the percentile and the 1 % low, while frame counts per interval feed the stability. Expected
 * values are worked out by hand, with tolerances for the rounding of stored times.
 */
using Ardentix.Runs;

namespace Ardentix.Tests.Runs;

public sealed class FrameTimeStatisticsTests
{
    // Frames as (count, seconds) runs; the 99th percentile in ms and the 1 % low in fps they give.
    public static TheoryData<(int Count, double Seconds)[], double, double> Distributions => new()
    {
        { [(100, 1.0 / 144)], 6.94, 144 },
        { [(99, 0.010), (1, 0.050)], 10.0, 20 },
        { [(198, 0.010), (2, 0.050)], 10.0, 20 },
        // 99 % of 150 frames is 148.5, so the 149th is the percentile; 1 % is 1.5, so the two
        // slowest make the low.
        { [(148, 0.010), (1, 0.030), (1, 0.050)], 30.0, 25 },
        { [(1, 0.040)], 40.0, 25 },
    };

    [Theory]
    [MemberData(nameof(Distributions))]
    public void ThePercentileAndTheOnePercentLowComeFromTheSlowestFrames(
        (int Count, double Seconds)[] runs, double percentileMs, double lowFps)
    {
        var statistics = new FrameTimeStatistics();
        foreach (var (count, seconds) in runs)
        {
            for (int i = 0; i < count; i++)
            {
                statistics.AddFrame(seconds);
            }
        }

        // Three significant digits: within 0.1 %.
        Assert.Equal(percentileMs, statistics.Percentile99FrameMilliseconds, percentileMs * 1e-3);
        // The low is the rate of the slowest frames' mean time, not the mean of their rates: 30
        // and 50 ms average 40 ms, so 25 fps, where averaging 33.3 and 20 fps would give 26.7.
        Assert.Equal(lowFps, statistics.OnePercentLowFps, lowFps * 1e-3);
    }

    [Fact]
    public void FramesWithoutTimeAreLeftOutAndAResetForgetsTheRun()
    {
        var statistics = new FrameTimeStatistics();
        Assert.True(double.IsNaN(statistics.OnePercentLowFps));
        Assert.True(double.IsNaN(statistics.Percentile99FrameMilliseconds));

        statistics.AddFrame(0);
        statistics.AddFrame(double.NaN);
        statistics.AddFrame(double.PositiveInfinity);
        statistics.AddFrame(1e6);
        statistics.AddFrame(0.02);
        // Zero, NaN and infinity are dropped; 1e6 and 0.02 are counted, however long the first is.
        Assert.Equal(2, statistics.Frames);

        statistics.Reset();
        statistics.AddFrame(0.02);
        // One frame of 0.02 s gives 50 fps. Had the 1e6 s frame survived the reset, the low would
        // be near zero.
        Assert.Equal(50, statistics.OnePercentLowFps, 0.05);
    }

    [Theory]
    [InlineData(1, 0, double.NaN)]
    [InlineData(20, 0, 100)]
    [InlineData(20, 10, 50)]
    [InlineData(3, 1, 50)]
    // Thousands of intervals merge into fewer slots and keep the run's shape.
    [InlineData(5000, 500, 50)]
    public void StabilityIsTheWorstWindowsFrameRateOverTheBestOnes(int intervals, int slowAtTheEnd, double percent)
    {
        var statistics = new FrameTimeStatistics();
        for (int i = 0; i < intervals; i++)
        {
            // In half a second, 72 frames are 144 fps and 36 are 72 fps, so a slow stretch at the
            // end gives 36 / 72 = 50 %. A single interval is too little to compare and gives NaN.
            statistics.AddInterval(i >= intervals - slowAtTheEnd ? 36 : 72, 0.5);
        }

        if (double.IsNaN(percent))
        {
            Assert.True(double.IsNaN(statistics.StabilityPercent));
        }
        else
        {
            Assert.Equal(percent, statistics.StabilityPercent, 1.0);
        }
    }
}
