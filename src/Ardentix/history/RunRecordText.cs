using System.Text.RegularExpressions;

namespace Ardentix.History;

/// <summary>A run's result text as a record keeps it: the screen's colour tags taken out.</summary>
public static partial class RunRecordText
{
    /// <summary>The popup's text without its colour tags, as a record keeps it.</summary>
    public static string Plain(string richText) => Tags().Replace(richText, "").Replace(" \n", "\n", StringComparison.Ordinal).Trim();

    [GeneratedRegex("<color=[^>]*>|</color>")]
    private static partial Regex Tags();
}
