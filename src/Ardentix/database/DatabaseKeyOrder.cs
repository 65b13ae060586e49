namespace Ardentix.Database;

/// <summary>
/// The order in which a snapshot yields its children: keys that are 32-bit integers first, in
/// numeric order, then all other keys in ordinal string order. Both backends read the same way.
/// </summary>
public sealed class DatabaseKeyOrder : IComparer<string>
{
    public static readonly DatabaseKeyOrder Instance = new();

    public int Compare(string? x, string? y)
    {
        if (ReferenceEquals(x, y))
            return 0;
        if (x is null)
            return -1;
        if (y is null)
            return 1;
        var xIsInt = TryInteger(x, out var xi);
        var yIsInt = TryInteger(y, out var yi);
        if (xIsInt && yIsInt)
            return xi.CompareTo(yi);
        if (xIsInt)
            return -1;
        if (yIsInt)
            return 1;
        return string.CompareOrdinal(x, y);
    }

    // Only canonical integers count ("7", "-3"), not "07" or "+7", so the order stays total.
    private static bool TryInteger(string key, out int value)
    {
        value = 0;
        if (key.Length == 0 || key.Length > 11)
            return false;
        var digits = key[0] == '-' ? key.AsSpan(1) : key.AsSpan();
        if (digits.Length == 0 || (digits[0] == '0' && (digits.Length > 1 || key[0] == '-')))
            return false;
        foreach (var c in digits)
        {
            if (c is < '0' or > '9')
                return false;
        }
        return int.TryParse(key, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out value);
    }
}
