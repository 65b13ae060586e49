namespace Ardentix.Sensors;

/// <summary>Reads of the small text files of /proc and /sys, where an absent or unreadable file is an unknown value.</summary>
internal static class SystemFiles
{
    public static string ReadAll(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllText(path) : string.Empty;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return string.Empty;
        }
    }

    public static string ReadFirstLine(string path)
    {
        string text = ReadAll(path);
        int newline = text.IndexOf('\n', StringComparison.Ordinal);
        return (newline < 0 ? text : text[..newline]).Trim();
    }

    public static bool TryReadInt(string path, out int value) =>
        int.TryParse(ReadFirstLine(path), System.Globalization.NumberStyles.AllowLeadingSign,
            System.Globalization.CultureInfo.InvariantCulture, out value);

    public static bool TryReadLong(string path, out long value) =>
        long.TryParse(ReadFirstLine(path), System.Globalization.NumberStyles.AllowLeadingSign,
            System.Globalization.CultureInfo.InvariantCulture, out value);

    /// <summary>The inputs of one kind of a hwmon device ("temp": temp1_input, temp2_input …), in name order.</summary>
    public static IEnumerable<string> HwmonInputs(string device, string kind) =>
        Entries(device).Where(f => Path.GetFileName(f) is { } n && n.StartsWith(kind, StringComparison.Ordinal) && n.EndsWith("_input", StringComparison.Ordinal));

    /// <summary>The entries of a /sys class folder, in name order; none when it is missing.</summary>
    public static string[] Entries(string folder)
    {
        try
        {
            if (!Directory.Exists(folder))
                return [];
            string[] entries = Directory.GetFileSystemEntries(folder);
            Array.Sort(entries, StringComparer.Ordinal);
            return entries;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }
}
