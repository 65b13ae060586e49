using Microsoft.Win32.SafeHandles;

namespace Ardentix.Sensors;

/// <summary>
/// One small /sys attribute file, kept open and read again from its start, which makes the kernel
/// produce the value afresh: a read allocates nothing. A file that is absent counts as absent until
/// the attribute is made again; one that fails to read is opened again at the next read.
/// </summary>
internal sealed class SysfsAttribute(string path) : IDisposable
{
    private SafeFileHandle? _handle;
    private bool _absent;

    public string Path { get; } = path;

    /// <summary>The first line without surrounding white space, in <paramref name="buffer"/>; empty when absent.</summary>
    public ReadOnlySpan<byte> ReadFirstLine(byte[] buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (_absent)
            return default;
        try
        {
            if (_handle is null)
            {
                if (!File.Exists(Path))
                {
                    _absent = true;
                    return default;
                }
                _handle = File.OpenHandle(Path);
            }
            int read = RandomAccess.Read(_handle, buffer, 0);
            return SensorText.FirstLine(buffer.AsSpan(0, read));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A battery taken out fails its reads until it is back: open the file again next time.
            Dispose();
            return default;
        }
    }

    public bool Is(ReadOnlySpan<byte> value, byte[] buffer) => ReadFirstLine(buffer).SequenceEqual(value);

    public bool TryReadInt(byte[] buffer, out int value) =>
        int.TryParse(ReadFirstLine(buffer), System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out value);

    public bool TryReadCount(byte[] buffer, out long value) =>
        long.TryParse(ReadFirstLine(buffer), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out value);

    public void Dispose()
    {
        _handle?.Dispose();
        _handle = null;
    }
}
