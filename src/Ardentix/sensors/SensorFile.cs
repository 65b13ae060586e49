using Microsoft.Win32.SafeHandles;

namespace Ardentix.Sensors;

/// <summary>
/// A /sys or /proc file kept open and read again from its start, which makes the kernel produce
/// its content afresh, so a read allocates nothing. Unlike a battery file, a sensor that is absent,
/// that the user may not read, that is no regular file or that did not answer stays so: it is
/// opened once, and the reason is kept for the sensor list. A read takes at most the buffer given
/// and, off a <see cref="SensorWorker"/>, goes through the shared one, so it never waits past the
/// deadline.
/// </summary>
internal sealed class SensorFile(string path) : IDisposable
{
    private SafeFileHandle? _handle;
    private bool _opened;
    private Action? _readOnWorker;
    private byte[]? _pending;
    private bool _pendingToEnd;
    private int _pendingLength;

    public string Path { get; } = path;

    /// <summary>Why the file cannot be read, or null while it can.</summary>
    public string? Problem { get; private set; }

    /// <summary>The file's content (as much as one read gives and fits) in <paramref name="buffer"/>; empty when it cannot be read.</summary>
    public ReadOnlySpan<byte> Read(byte[] buffer) => buffer.AsSpan(0, ReadInto(buffer, toEnd: false));

    /// <summary>The file up to its end or a full <paramref name="buffer"/>, for /proc files longer than one read gives.</summary>
    public ReadOnlySpan<byte> ReadToEnd(byte[] buffer) => buffer.AsSpan(0, ReadInto(buffer, toEnd: true));

    /// <summary>The first line without surrounding white space.</summary>
    public ReadOnlySpan<byte> ReadLine(byte[] buffer) => SensorText.FirstLine(Read(buffer));

    public bool TryReadLong(byte[] buffer, out long value) => SensorText.TryParseLong(ReadLine(buffer), out value);

    public bool TryReadDouble(byte[] buffer, out double value) => SensorText.TryParseDouble(ReadLine(buffer), out value);

    private int ReadInto(byte[] buffer, bool toEnd)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (SensorWorker.OnWorker)
            return ReadHere(buffer, toEnd);
        (_pending, _pendingToEnd) = (buffer, toEnd);
        SensorWorker.Shared.Run(_readOnWorker ??= () => _pendingLength = ReadHere(_pending!, _pendingToEnd));
        _pending = null;
        return _pendingLength;
    }

    private int ReadHere(byte[] buffer, bool toEnd)
    {
        if (!Open())
            return 0;
        if (SensorWorker.IsHung(Path))
        {
            // The thread given up may still be in its read: the handle stays until the end.
            Problem = SensorWorker.NoAnswer;
            return 0;
        }
        try
        {
            return SystemFileHandle.Read(_handle!, Path, buffer, toEnd);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // Some attributes refuse a read while the device sleeps; try again next time.
            return 0;
        }
    }

    private bool Open()
    {
        if (_opened)
            return _handle is not null;
        _opened = true;
        _handle = SystemFileHandle.TryOpen(Path, out string? problem);
        Problem = problem;
        return _handle is not null;
    }

    public void Dispose()
    {
        _handle?.Dispose();
        _handle = null;
    }
}
