using Ardentix.Runs;

namespace Ardentix.Tests.Runs;

public sealed class LoadReferenceTests
{
    // The speed a level names is where the headroom verdict flips: just above it a second is not
    // counted, just below it is.
    [Theory]
    [InlineData(30, 47.6, "below 48 % of its settled speed")]
    [InlineData(20, 41.7, "below 42 % of its settled speed")]
    [InlineData(15, 39.2, "below 39 % of its settled speed")]
    [InlineData(70, 111.1, "every second counted")]
    public void TheSpeedOfALevelIsWhereTheHeadroomVerdictFlips(int level, double speed, string text)
    {
        double exact = LoadReference.BelowSpeedPercent(level)!.Value;
        Assert.Equal(speed, Math.Round(exact, 1));
        Assert.Contains(text, LoadReference.BelowSpeedText(level), StringComparison.Ordinal);

        const double settled = 5000;
        double reference = LoadReference.Of(settled);
        // Speed s % of the settled speed is a latency of settled ÷ (s ÷ 100).
        Assert.True(LoadReference.IsBelow(settled / ((exact - 0.5) / 100), reference, level));
        if (exact < 100)
            Assert.False(LoadReference.IsBelow(settled / ((exact + 0.5) / 100), reference, level));
        else
            Assert.True(LoadReference.IsBelow(settled, reference, level));
    }
}
