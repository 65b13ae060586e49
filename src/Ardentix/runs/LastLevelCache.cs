using System.Globalization;

namespace Ardentix.Runs;

/// <summary>
/// The size of the processor's largest cache, from /sys/devices/system/cpu/cpu0/cache; 32 MiB
/// where it cannot be read or reads as nonsense (kept within 256 KiB … 1 GiB).
/// </summary>
internal static class LastLevelCache
{
    internal const long DefaultBytes = 32L << 20;
    private const long Smallest = 256L << 10;
    private const long Largest = 1L << 30;

    public static long Bytes { get; } = Read("/sys/devices/system/cpu/cpu0/cache");

    internal static long Read(string folder)
    {
        long best = 0;
        int bestLevel = 0;
        try
        {
            if (!Directory.Exists(folder))
            {
                return DefaultBytes;
            }

            foreach (string index in Directory.EnumerateDirectories(folder, "index*").Take(16))
            {
                if (int.TryParse(ReadSmall(Path.Combine(index, "level")), NumberStyles.None, CultureInfo.InvariantCulture, out int level)
                    && ParseSize(ReadSmall(Path.Combine(index, "size"))) is long size
                    && level >= bestLevel)
                {
                    best = level > bestLevel ? size : Math.Max(best, size);
                    bestLevel = level;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return DefaultBytes;
        }

        return best is >= Smallest and <= Largest ? best : DefaultBytes;
    }

    /// <summary>"32768K", "1M", "512" (bytes): the kernel's cache size forms; null for anything else.</summary>
    internal static long? ParseSize(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return null;
        }

        long unit = char.ToUpperInvariant(text[^1]) switch { 'K' => 1L << 10, 'M' => 1L << 20, 'G' => 1L << 30, _ => 1 };
        string digits = unit == 1 ? text : text[..^1];
        return long.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out long value) && value <= (1L << 40) / unit
            ? value * unit
            : null;
    }

    private static string? ReadSmall(string path)
    {
        if (!File.Exists(path))
        {
            return null;
        }

        // A sysfs value is a short line; more than that is not one.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1);
        var buffer = new byte[64];
        int read = stream.Read(buffer, 0, buffer.Length);
        return System.Text.Encoding.ASCII.GetString(buffer, 0, read).Trim();
    }
}
