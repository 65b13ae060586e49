using Ardentix.Runs;

namespace Ardentix.Tests.Cli;

public sealed class CpuArithmeticTests
{
    public static TheoryData<double[], double?> StabilityCases => new()
    {
        // Ten windows of one point: best 100 ÷ worst 200.
        { [100, 110, 120, 130, 140, 150, 160, 170, 180, 200], 50 },
        // A steady run.
        { [500, 500, 500, 500, 500, 500, 500, 500, 500, 500, 500, 500], 100 },
        // Twenty points, two per window: windows means 100 … and the last (300 + 500) ÷ 2 = 400.
        { [100, 100, 100, 100, 100, 100, 100, 100, 100, 100, 100, 100, 100, 100, 100, 100, 100, 100, 300, 500], 25 },
        // Fewer points than windows: each point is a window.
        { [400, 500], 80 },
        // Faster later counts the same as slower later: best over worst.
        { [200, 200, 200, 200, 200, 100, 100, 100, 100, 100], 50 },
        // Nothing measurable: no slowdown.
        { [0, 0, 0], 100 },
        { [], null },
    };

    [Theory]
    [MemberData(nameof(StabilityCases))]
    public void StabilityIsTheBestWindowMeanOverTheWorst(double[] latencies, double? expected)
    {
        double? stability = Stability.Compute(latencies);
        if (expected is null)
        {
            Assert.Null(stability);
        }
        else
        {
            Assert.Equal(expected.Value, stability!.Value, 9);
        }
    }

    [Fact]
    public void ThirteenPointsMakeWindowsOfOneOrTwoInOrder()
    {
        // Windows by index: [0], [1], [2,3], [4], [5,6], [7], [8,9], [10], [11,12] … the slow pair 11-12 is one window.
        double[] latencies = [100, 100, 100, 100, 100, 100, 100, 100, 100, 100, 100, 300, 500];
        Assert.Equal(25, Stability.Compute(latencies)!.Value, 9);
    }

    [Theory]
    [InlineData(10000, 30000, 66)]
    [InlineData(30000, 30000, 0)]
    [InlineData(45000, 30000, -50)]
    [InlineData(5000, 30000, 83)]
    [InlineData(10000.5, 30000, 66)]
    public void APointShowsTheHeadroomBelowTheMaximum(double latency, double max, int percent)
    {
        Assert.Equal(percent, new MeasuredPoint(1.5, latency, max, Settled: true).HeadroomPercent);
    }

    [Fact]
    public void APointAgainstNoMaximumHasNoPercentage() => Assert.Null(new MeasuredPoint(0.5, 1200, 0, Settled: true).HeadroomPercent);

    [Fact]
    public void TheFiguresTakeMeanAndLowestOfThePercentagesAndTheStabilityOfTheSettledPoints()
    {
        var tally = new FiguresTally();
        Assert.Null(tally.MeanHeadroomPercent);
        Assert.Null(tally.StabilityPercent);

        // The first point still smooths the preparing phase's values: it has a percentage, but no say in the stability.
        foreach (MeasuredPoint point in (MeasuredPoint[])[new(0.5, 30000, 30000, Settled: false), new(1, 10000, 30000, true), new(1.5, 12000, 30000, true), new(2, 11000, 30000, true)])
        {
            tally.Add(point, point.Value);
        }

        Assert.Equal((0 + 66 + 60 + 63) / 4.0, tally.MeanHeadroomPercent);
        Assert.Equal(0, tally.LowestHeadroomPercent);
        Assert.Equal(10000.0 / 12000 * 100, tally.StabilityPercent!.Value, 9);
    }
}
