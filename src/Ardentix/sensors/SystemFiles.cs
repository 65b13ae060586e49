using System.Text;

namespace Ardentix.Sensors;

/// <summary>
/// Reads of the small text files of /proc and /sys, where an absent or unreadable file is an
/// unknown value. Every read is bounded (<see cref="SmallLimit"/> unless the caller gives more)
/// and deadline-bound (<see cref="SensorWorker"/>), and only regular files are read.
/// </summary>
internal static class SystemFiles
{
    /// <summary>The most read of a file unless a caller gives more: an attribute or a short /proc table.</summary>
    public const int SmallLimit = 16 * 1024;

    /// <summary>
    /// The most read of /proc/cpuinfo or /proc/stat: their size grows with the processors, to about
    /// 2.5 KB (cpuinfo of an x86 processor with every flag) each, so this fits 1024 of them.
    /// </summary>
    public const int ProcessorTableLimit = 4 * 1024 * 1024;

    public static string ReadAll(string path, int limit = SmallLimit) => TryReadAll(path, out string text, limit) is null ? text : string.Empty;

    /// <summary>The file's text (at most <paramref name="limit"/> bytes of it) and null, or empty text and why it cannot be read.</summary>
    public static string? TryReadAll(string path, out string text, int limit = SmallLimit)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(limit);
        (string read, string? problem) = SensorWorker.Shared.Run(() => ReadHere(path, limit));
        text = read;
        return problem;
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

    /// <summary>Whether <paramref name="path"/> is a regular file (a sysfs attribute is), looked at within the deadline.</summary>
    public static bool IsFile(string path) => SensorWorker.Shared.Run(static p => Boxed(SystemFileHandle.IsFile((string)p!)), path) == Yes;

    /// <summary>Whether anything is at <paramref name="path"/>, even what cannot be read (a FIFO, a device, a link loop), so that its source says why.</summary>
    public static bool IsPresent(string path) => SensorWorker.Shared.Run(static p => Boxed(SystemFileHandle.IsPresent((string)p!)), path) == Yes;

    /// <summary>Why <paramref name="file"/> gives no value, for the sensor list: its problem, else <paramref name="otherwise"/>.</summary>
    public static string Why(SensorFile? file, string otherwise) =>
        file?.Problem is { } problem && problem != SystemFileHandle.Missing ? $"{file.Path}: {problem}" : otherwise;

    /// <summary>Whether <paramref name="path"/> is a folder, looked at within the deadline.</summary>
    public static bool IsFolder(string path) => SensorWorker.Shared.Run(static p => Boxed(SystemFileHandle.IsFolder((string)p!)), path) == Yes;

    /// <summary>The inputs of one kind of a hwmon device ("temp": temp1_input, temp2_input …), in name order.</summary>
    public static IEnumerable<string> HwmonInputs(string device, string kind) =>
        Entries(device).Where(f => Path.GetFileName(f) is { } n && n.StartsWith(kind, StringComparison.Ordinal) && n.EndsWith("_input", StringComparison.Ordinal));

    /// <summary>The entries of a /sys class folder, in name order; none when it is missing, no folder or does not answer.</summary>
    public static string[] Entries(string folder) => (string[])SensorWorker.Shared.Run(static f => EntriesHere((string)f!), folder)!;

    private static readonly object Yes = true;
    private static readonly object No = false;

    private static object Boxed(bool value) => value ? Yes : No;

    private static (string Text, string? Problem) ReadHere(string path, int limit)
    {
        using Microsoft.Win32.SafeHandles.SafeFileHandle? handle = SystemFileHandle.TryOpen(path, out string? problem);
        if (handle is null)
            return (string.Empty, problem);
        // Grown as the file turns out longer, up to the limit: most are a line.
        byte[] buffer = new byte[Math.Min(limit, 4096)];
        int length = 0;
        try
        {
            while (true)
            {
                length += SystemFileHandle.Read(handle, path, buffer.AsSpan(length), toEnd: true, offset: length);
                if (length < buffer.Length || buffer.Length == limit)
                    break;
                Array.Resize(ref buffer, (int)Math.Min(limit, buffer.Length * 4L));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return (string.Empty, e.Message);
        }
        return (Encoding.UTF8.GetString(buffer, 0, length), null);
    }

    private static string[] EntriesHere(string folder)
    {
        if (!SystemFileHandle.IsFolder(folder))
            return [];
        long token = SensorWorker.BeginRead(folder);
        try
        {
            string[] entries = Directory.GetFileSystemEntries(folder);
            Array.Sort(entries, StringComparer.Ordinal);
            return entries;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
        finally
        {
            SensorWorker.EndRead(token);
        }
    }
}
