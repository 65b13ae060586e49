using Microsoft.Win32.SafeHandles;

namespace Ardentix.Sensors;

/// <summary>
/// A /sys or /proc file kept open and read again from its start, which makes the kernel produce
/// its content afresh, so a read allocates nothing. Unlike a battery file, a sensor that is absent
/// or that the user may not read stays so: it is opened once, and the reason is kept for the
/// sensor list.
/// </summary>
internal sealed class SensorFile(string path) : IDisposable
{
    private SafeFileHandle? _handle;
    private bool _opened;

    public string Path { get; } = path;

    /// <summary>Why the file cannot be read, or null while it can.</summary>
    public string? Problem { get; private set; }

    /// <summary>The file's content (as much as fits) in <paramref name="buffer"/>; empty when it cannot be read.</summary>
    public ReadOnlySpan<byte> Read(byte[] buffer)
    {
        if (!Open())
            return default;
        try
        {
            int read = RandomAccess.Read(_handle!, buffer, 0);
            return buffer.AsSpan(0, read);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Some attributes refuse a read while the device sleeps; try again next time.
            return default;
        }
    }

    /// <summary>The first line without surrounding white space.</summary>
    public ReadOnlySpan<byte> ReadLine(byte[] buffer) => SensorText.FirstLine(Read(buffer));

    public bool TryReadLong(byte[] buffer, out long value) => SensorText.TryParseLong(ReadLine(buffer), out value);

    public bool TryReadDouble(byte[] buffer, out double value) => SensorText.TryParseDouble(ReadLine(buffer), out value);

    private bool Open()
    {
        if (_opened)
            return _handle is not null;
        _opened = true;
        try
        {
            if (!File.Exists(Path))
            {
                Problem = "missing";
                return false;
            }
            _handle = File.OpenHandle(Path);
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            Problem = "not readable by this user";
            return false;
        }
        catch (IOException e)
        {
            Problem = e.Message;
            return false;
        }
    }

    public void Dispose()
    {
        _handle?.Dispose();
        _handle = null;
    }
}
