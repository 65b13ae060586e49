/*
 * Checks that whole seconds become minutes and two-digit seconds through both the static call and
 * a reused instance, with negatives shown as zero and minutes not rolled over into hours.
 */
using Ardentix.Graph;

namespace Ardentix.Tests.Graph;

public class TimeTextTests
{
    [Theory]
    [InlineData(-5, "0:00")]
    [InlineData(0, "0:00")]
    [InlineData(59, "0:59")]
    [InlineData(60, "1:00")]
    [InlineData(75, "1:15")]
    [InlineData(3600, "60:00")]
    [InlineData(int.MaxValue, "35791394:07")]
    public void FormatsMinutesAndTwoDigitSeconds(int value, string expected)
    {
        Assert.Equal(expected, TimeText.ConvertIntToTime(value));
        // The reused buffer gives the same text after a longer one.
        var text = new TimeText();
        _ = text.Format(12345678);
        Assert.Equal(expected, text.Format(value).ToString());
    }
}
