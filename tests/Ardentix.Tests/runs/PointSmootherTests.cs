/*
 * Tests how many values a running mean spans for a sampling time, and what it returns while
 * filling, when full and after being shortened.
 */
using Ardentix.Runs;

namespace Ardentix.Tests.Runs;

public sealed class PointSmootherTests
{
    /// <summary>
    /// 3 s ÷ 0.4 s is 7.5 and expects 7; zero and negative times give the least length, 2.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 12)]
    [InlineData(0.5f, 6)]
    [InlineData(1f, 3)]
    [InlineData(2f, 2)]
    [InlineData(0.4f, 7)]
    [InlineData(0f, 2)]
    [InlineData(-1f, 2)]
    public void TheLengthIsThreeSecondsOfPointsAndNeverBelowTwo(float samplingTime, int expected) =>
        Assert.Equal(expected, PointSmoother.LengthFor(samplingTime));

    [Fact]
    public void SmoothingAveragesTheLastValuesAndDropsTheSurplusWhenTheLengthShrinks()
    {
        var smoother = new PointSmoother(PointSmoother.LengthFor(0.5f));
        double[] means = [.. new double[] { 6, 12, 18, 24, 30, 36, 42 }.Select(v => smoother.Smooth(v, ofCurrentLoad: true))];
        // The seventh value pushes out the first: (12 + … + 42) ÷ 6 = 27.
        Assert.Equal([6, 9, 12, 15, 18, 21, 27], means);

        // A length of 2 keeps only 42 of the old values, so 48 gives (42 + 48) ÷ 2 = 45.
        smoother.Length = PointSmoother.LengthFor(2);
        Assert.Equal(45, smoother.Smooth(48, ofCurrentLoad: true));
        Assert.Equal(50, smoother.Smooth(52, ofCurrentLoad: true));
    }
}
