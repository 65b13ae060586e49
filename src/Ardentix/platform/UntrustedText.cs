using System.Globalization;
using System.Text;

namespace Ardentix.Platform;

/// <summary>
/// Text that came from outside (other devices' records, a server's error) made safe to print or
/// log: control characters (ESC, BEL, CR, LF, C1 …) become visible escapes such as <c>\x1B</c>, so
/// they can neither drive a terminal nor forge a line; format characters (the right-to-left
/// override U+202E and the other bidi controls, zero-width marks) become escapes such as
/// <c>\u202E</c>, so they cannot reorder or hide what is printed after them; overlong text is cut
/// with an ellipsis.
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
        foreach (Rune rune in text.EnumerateRunes())
        {
            // One past the limit is enough to know the text is cut.
            if (printable.Length > maxLength)
                break;
            if (Rune.IsControl(rune))
                printable.Append(@"\x").Append(rune.Value.ToString("X2", CultureInfo.InvariantCulture));
            else if (Rune.GetUnicodeCategory(rune) == UnicodeCategory.Format)
                printable.Append(rune.IsBmp ? @"\u" : @"\U").Append(rune.Value.ToString(rune.IsBmp ? "X4" : "X8", CultureInfo.InvariantCulture));
            else
                printable.Append(rune.ToString());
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
        foreach (Rune rune in text.EnumerateRunes())
        {
            if (Rune.IsControl(rune) || Rune.GetUnicodeCategory(rune) == UnicodeCategory.Format)
                return true;
        }
        return false;
    }
}
