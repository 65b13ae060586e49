using Microsoft.Win32.SafeHandles;

namespace Ardentix.Sensors;

/// <summary>
/// One small /sys attribute file, kept open and read again from its start, which makes the kernel
/// produce the value afresh: a read allocates nothing. A file that is absent (or no regular file)
/// counts as absent until the attribute is made again; one that fails to read is opened again at
/// the next read; one that did not answer within the deadline is not read again.
/// </summary>
internal sealed class SysfsAttribute(string path) : IDisposable
{
    private SafeFileHandle? _handle;
    private bool _absent;
    private Action? _readOnWorker;
    private byte[]? _pending;
    private int _pendingLength;

    public string Path { get; } = path;

    /// <summary>The first line without surrounding white space, in <paramref name="buffer"/>; empty when absent.</summary>
    public ReadOnlySpan<byte> ReadFirstLine(byte[] buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        int length;
        if (SensorWorker.OnWorker)
        {
            length = ReadHere(buffer);
        }
        else
        {
            _pending = buffer;
            SensorWorker.Shared.Run(_readOnWorker ??= () => _pendingLength = ReadHere(_pending!));
            _pending = null;
            length = _pendingLength;
        }
        return SensorText.FirstLine(buffer.AsSpan(0, length));
    }

    public bool Is(ReadOnlySpan<byte> value, byte[] buffer) => ReadFirstLine(buffer).SequenceEqual(value);

    public bool TryReadInt(byte[] buffer, out int value) =>
        int.TryParse(ReadFirstLine(buffer), System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out value);

    public bool TryReadCount(byte[] buffer, out long value) =>
        long.TryParse(ReadFirstLine(buffer), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out value);

    private int ReadHere(byte[] buffer)
    {
        if (_absent || SensorWorker.IsHung(Path))
            return 0;
        try
        {
            if (_handle is null)
            {
                _handle = SystemFileHandle.TryOpen(Path, out string? problem);
                if (_handle is null)
                {
                    // Unreadable now may be readable later (a battery put back); absent stays absent.
                    _absent = problem != SystemFileHandle.NotReadable;
                    return 0;
                }
            }
            return SystemFileHandle.Read(_handle, Path, buffer, toEnd: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // A battery taken out fails its reads until it is back: open the file again next time.
            Dispose();
            return 0;
        }
    }

    public void Dispose()
    {
        _handle?.Dispose();
        _handle = null;
    }
}
