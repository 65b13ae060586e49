using System.Globalization;

namespace Ardentix.Cli;

/// <summary>A duration on the command line: seconds as a plain number or with s, m or h after it (90, 90s, 1.5m, 10m, 1h).</summary>
public static class CliDuration
{
    /// <summary>The seconds <paramref name="text"/> stands for; false for anything else, including NaN, infinities and negatives.</summary>
    public static bool TryParseSeconds(string? text, out double seconds)
    {
        seconds = 0;
        if (string.IsNullOrWhiteSpace(text))
            return false;
        double unit = text[^1] switch
        {
            's' => 1,
            'm' => 60,
            'h' => 3600,
            _ => 0,
        };
        string number = unit == 0 ? text : text[..^1];
        if (unit == 0)
            unit = 1;
        // Digits and one decimal point only: no signs, exponents, thousands separators or spaces.
        if (number.Length == 0 || !number.All(c => char.IsAsciiDigit(c) || c == '.') ||
            !double.TryParse(number, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double value))
        {
            return false;
        }

        seconds = value * unit;
        return double.IsFinite(seconds);
    }
}
