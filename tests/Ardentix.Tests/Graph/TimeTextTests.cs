/*
 * Pins how TimeText formats seconds and when it reuses its last string.
 */
using Ardentix.GraphDisplay;

namespace Ardentix.Tests.Graph;

public class TimeTextTests
{
    /// <summary>
    /// Negative values show as zero, and minutes never roll over into hours: 3600 gives 60:00.
    /// </summary>
    [Theory]
    [InlineData(-5, "0:00")]
    [InlineData(0, "0:00")]
    [InlineData(59, "0:59")]
    [InlineData(60, "1:00")]
    [InlineData(75, "1:15")]
    [InlineData(3600, "60:00")]
    public void Formats_minutes_and_two_digit_seconds(int value, string expected)
        => Assert.Equal(expected, TimeText.ConvertIntToTime(value));

    [Fact]
    public void Cache_reformats_only_when_the_value_changes()
    {
        var text = new TimeText();

        string first = text.Get(61);
        // Same compares references, so an equal but newly built string would fail.
        Assert.Same(first, text.Get(61));
        Assert.Equal("1:02", text.Get(62));
    }
}
