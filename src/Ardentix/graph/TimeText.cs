namespace Ardentix.GraphDisplay;

/// <summary>
/// The graph's "minutes:seconds" labels. Keeps the last value and its text, so a label refreshed
/// every frame formats a new string only when the whole second changes.
/// </summary>
public sealed class TimeText
{
    private int _lastValue = int.MinValue;
    private string _lastText = string.Empty;

    /// <summary>A negative value shows as "0:00"; 75 as "1:15"; 3600 as "60:00".</summary>
    public static string ConvertIntToTime(int value)
    {
        if (value < 0)
        {
            return "0:00";
        }

        return string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}:{1:D2}", value / 60, value % 60);
    }

    /// <summary>The text for <paramref name="value"/>, reusing the last one when the value is unchanged.</summary>
    public string Get(int value)
    {
        if (value != _lastValue || _lastText.Length == 0)
        {
            _lastValue = value;
            _lastText = ConvertIntToTime(value);
        }

        return _lastText;
    }
}
