using System.Globalization;

namespace Ardentix.Graph;

/// <summary>
/// The graph's "minutes:seconds" labels. <see cref="Format"/> writes into a reused buffer, so a
/// label refreshed every frame allocates nothing.
/// </summary>
public sealed class TimeText
{
    private readonly char[] _buffer = new char[16];

    /// <summary>A negative value shows as "0:00"; 75 as "1:15"; 3600 as "60:00".</summary>
    public static string ConvertIntToTime(int value) => new TimeText().Format(value).ToString();

    /// <summary>The text of <see cref="ConvertIntToTime"/>, in this instance's buffer (valid until the next call).</summary>
    public ReadOnlySpan<char> Format(int value)
    {
        if (value < 0)
        {
            value = 0;
        }

        var span = _buffer.AsSpan();
        (value / 60).TryFormat(span, out int length, default, CultureInfo.InvariantCulture);
        span[length++] = ':';
        (value % 60).TryFormat(span[length..], out int seconds, "D2", CultureInfo.InvariantCulture);
        return span[..(length + seconds)];
    }
}
