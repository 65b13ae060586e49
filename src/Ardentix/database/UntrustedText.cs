using System.Globalization;
using System.Text;

namespace Ardentix.Database;

/// <summary>
/// Text that came from outside (other devices' records, a server's error) made safe to print or
/// log: control characters (ESC, BEL, CR, LF, C1 …) become visible escapes such as <c>\x1B</c>, so
/// they can neither drive a terminal nor forge a line, and overlong text is cut with an ellipsis.
/// </summary>
public static class UntrustedText
{
    public const char Ellipsis = '…';

    /// <summary>
    /// <paramref name="text"/> with every control character escaped, at most
    /// <paramref name="maxLength"/> characters long (the last one an ellipsis when cut); "" for null.
    /// </summary>
    public static string Printable(string? text, int maxLength)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxLength, 1);
        if (string.IsNullOrEmpty(text))
            return string.Empty;
        if (text.Length <= maxLength && !HasControl(text))
            return text;

        var printable = new StringBuilder(Math.Min(text.Length, maxLength) + 8);
        foreach (char c in text)
        {
            // One past the limit is enough to know the text is cut.
            if (printable.Length > maxLength)
                break;
            if (char.IsControl(c))
                printable.Append(@"\x").Append(((int)c).ToString("X2", CultureInfo.InvariantCulture));
            else
                printable.Append(c);
        }
        return Cut(printable.ToString(), maxLength);
    }

    /// <summary>At most <paramref name="maxLength"/> characters, the last one an ellipsis when cut, never splitting a surrogate pair.</summary>
    public static string Cut(string text, int maxLength)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length <= maxLength)
            return text;
        int keep = Math.Min(text.Length, maxLength - 1);
        if (keep > 0 && char.IsHighSurrogate(text[keep - 1]))
            keep--;
        return string.Concat(text.AsSpan(0, keep), Ellipsis.ToString());
    }

    private static bool HasControl(string text)
    {
        foreach (char c in text)
        {
            if (char.IsControl(c))
                return true;
        }
        return false;
    }
}
