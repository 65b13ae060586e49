/*
 * Passes file operations on to the real StorageFileLayer until the chosen file is reached, then
 * throws an IOException at the chosen step. Opening a file advances a counter, one for writing and
 * one for reading, and Write, Flush and Read compare theirs with failOnFile to decide whether to
 * fail.
 */
using Ardentix.Diagnostics;
using Microsoft.Win32.SafeHandles;

namespace Ardentix.Tests.Diagnostics;

/// <summary>The storage test's real file layer, failing at one step of one file as a full or failing disk does.</summary>
public sealed class FaultyFiles(FaultyFiles.Fault fault, int failOnFile) : StorageFileLayer
{
    public enum Fault
    {
        Write,
        Flush,
        Read,
    }

    /// <summary>
    /// Both counters start at -1, so the first file opened is number 0: a failOnFile of 2 hits the
    /// third file.
    /// </summary>
    private int _created = -1;
    private int _read = -1;
    private string _path = string.Empty;

    public override SafeFileHandle OpenForWrite(string path, bool direct)
    {
        _path = path;
        Interlocked.Increment(ref _created);
        return base.OpenForWrite(path, direct);
    }

    public override SafeFileHandle OpenForRead(string path, bool direct)
    {
        Interlocked.Increment(ref _read);
        return base.OpenForRead(path, direct);
    }

    public override void Write(SafeFileHandle file, ReadOnlySpan<byte> data, long offset)
    {
        // The condition holds until another file is opened for writing, so repeated writes to the
        // chosen file keep failing.
        if (fault == Fault.Write && _created == failOnFile)
        {
            // Part of it lands, as on a disk that fills up midway.
            base.Write(file, data[..(data.Length / 2)], offset);
            throw new IOException($"No space left on device : '{_path}'");
        }

        base.Write(file, data, offset);
    }

    public override void Flush(SafeFileHandle file, string path)
    {
        // Thrown before the real flush, so the data written earlier is in the file but was not
        // flushed by this call.
        if (fault == Fault.Flush && _created == failOnFile)
            throw new IOException(Path.GetFileName(path) + " could not be flushed: Input/output error.");
        base.Flush(file, path);
    }

    public override int Read(SafeFileHandle file, Span<byte> data, long offset)
    {
        // Counted by files opened for reading, whatever number was written before them.
        if (fault == Fault.Read && _read == failOnFile)
            throw new IOException($"Input/output error : '{_path}'");
        return base.Read(file, data, offset);
    }
}
