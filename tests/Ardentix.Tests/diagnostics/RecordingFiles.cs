using System.Collections.Concurrent;
using Ardentix.Diagnostics;
using Microsoft.Win32.SafeHandles;

namespace Ardentix.Tests.Diagnostics;

/// <summary>
/// The real file layer, recording each request's offset and the most requests it ever had in
/// flight at once; each request can be made to take <see cref="Delay"/>, so that requests overlap.
/// </summary>
public sealed class RecordingFiles : StorageFileLayer
{
    private int _inFlight;
    private int _mostInFlight;
    private int _flushes;

    public ConcurrentQueue<(bool Write, long Offset)> Requests { get; } = new();

    public int Flushes => Volatile.Read(ref _flushes);

    public TimeSpan Delay { get; set; }

    public (long FreeBytes, string Type)? Space { get; set; }

    public int MostInFlight => Volatile.Read(ref _mostInFlight);

    /// <summary>Acts as a file system without O_DIRECT does.</summary>
    public bool NoDirectIo { get; set; }

    public override SafeFileHandle CreateReadWrite(string path, ref bool direct)
    {
        bool asked = direct && !NoDirectIo;
        SafeFileHandle file = base.CreateReadWrite(path, ref asked);
        direct = asked;
        return file;
    }

    public override void Write(SafeFileHandle file, ReadOnlySpan<byte> data, long offset)
    {
        Enter(true, offset);
        try
        {
            base.Write(file, data, offset);
        }
        finally
        {
            Interlocked.Decrement(ref _inFlight);
        }
    }

    public override int Read(SafeFileHandle file, Span<byte> data, long offset)
    {
        Enter(false, offset);
        try
        {
            return base.Read(file, data, offset);
        }
        finally
        {
            Interlocked.Decrement(ref _inFlight);
        }
    }

    public override void Flush(SafeFileHandle file, string path)
    {
        Interlocked.Increment(ref _flushes);
        base.Flush(file, path);
    }

    public override (long FreeBytes, string Type) FreeSpace(string folder) => Space ?? base.FreeSpace(folder);

    private void Enter(bool write, long offset)
    {
        Requests.Enqueue((write, offset));
        int now = Interlocked.Increment(ref _inFlight);
        int most;
        while (now > (most = Volatile.Read(ref _mostInFlight)) && Interlocked.CompareExchange(ref _mostInFlight, now, most) != most)
        {
        }

        // A slow disk holds the thread of the synchronous call: this stands for it, it syncs nothing.
#pragma warning disable RS0030
        if (Delay > TimeSpan.Zero)
            Thread.Sleep(Delay);
#pragma warning restore RS0030
    }
}
