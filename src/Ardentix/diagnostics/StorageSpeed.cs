using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Ardentix.Platform;
using Microsoft.Win32.SafeHandles;

namespace Ardentix.Diagnostics;

/// <summary>
/// Times one storage test file the way disk benchmarks do: the write includes the flush to the
/// device, the read starts cold (the file's cached pages dropped, or no cache at all in direct
/// mode), one aligned buffer is reused for every block of every file, and the clock runs around
/// the I/O itself on the thread that does it, so no frame or deletion is counted. The panel and
/// `ardentix storage` both measure through this.
/// </summary>
public sealed partial class StorageSpeed
{
    public const long BytesPerMegabyte = 1_048_576;
    public const string BaseFileName = "testFile";
    public const string FileNamePattern = "{0}_{1}.txt";

    /// <summary>The largest single write or read request: the buffer's size for every file larger than this.</summary>
    public const int BlockSize = 16 * 1_048_576;

    private static readonly CompositeFormat FileNameFormat = CompositeFormat.Parse(FileNamePattern);

    private readonly StorageFileLayer _files;
    private readonly TimeProvider _clock;
    private readonly Memory<byte> _buffer;

    public StorageSpeed(long fileSizeInBytes, StorageMode mode, StorageFileLayer? files = null, TimeProvider? clock = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(fileSizeInBytes);
        if (mode == StorageMode.Direct && fileSizeInBytes % StorageFileLayer.Alignment != 0)
        {
            throw new ArgumentException($"Direct I/O needs a size in whole blocks of {StorageFileLayer.Alignment} bytes.", nameof(fileSizeInBytes));
        }

        FileSizeInBytes = fileSizeInBytes;
        Mode = mode;
        _files = files ?? StorageFileLayer.Default;
        _clock = clock ?? TimeProvider.System;
        _buffer = StorageFileLayer.AlignedBuffer((int)Math.Min(fileSizeInBytes, BlockSize));
    }

    public long FileSizeInBytes { get; }

    public StorageMode Mode { get; }

    public long TimestampFrequency => _clock.TimestampFrequency;

    private bool Direct => Mode == StorageMode.Direct;

    /// <summary>Creates (or truncates) the test file, so that it exists from here on; <see cref="Write"/> takes the handle over.</summary>
    public SafeFileHandle Create(string path)
    {
        // Removed even if the process ends before the test does.
        StorageFileCleanup.Track(path);
        try
        {
            return _files.OpenForWrite(path, Direct);
        }
        catch
        {
            // Not ours (another run's, or a link in its place): never removed on our behalf.
            StorageFileCleanup.Release(path);
            throw;
        }
    }

    /// <summary>
    /// Fills the file with fresh random bytes and flushes it to the device; the time from the first
    /// byte to the closed, flushed file. Blocks: run it off the frame thread. Closes <paramref name="file"/>.
    /// </summary>
    public TimeSpan Write(SafeFileHandle file, string path, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(file);
        long start;
        // Closing is part of the write's time.
        using (file)
        {
            // Fresh bytes for every file, so no layer below can recognise the last one; not timed.
            Random.Shared.NextBytes(_buffer.Span);
            start = _clock.GetTimestamp();
            for (long offset = 0; offset < FileSizeInBytes; offset += _buffer.Length)
            {
                cancellationToken.ThrowIfCancellationRequested();
                int length = (int)Math.Min(_buffer.Length, FileSizeInBytes - offset);
                _files.Write(file, _buffer.Span[..length], offset);
            }

            _files.Flush(file, path);
        }

        TimeSpan elapsed = _clock.GetElapsedTime(start);
        if (!Direct)
        {
            _files.DropCache(path);
        }

        return elapsed;
    }

    /// <summary>Reads the whole file back; the time from opening to closing it. Blocks: run it off the frame thread.</summary>
    /// <exception cref="IOException">The file holds fewer bytes than were written.</exception>
    public TimeSpan Read(string path, CancellationToken cancellationToken)
    {
        long start = _clock.GetTimestamp();
        long total = 0;
        using (SafeFileHandle file = _files.OpenForRead(path, Direct))
        {
            int read;
            do
            {
                cancellationToken.ThrowIfCancellationRequested();
                read = _files.Read(file, _buffer.Span, total);
                total += read;
            }
            while (read > 0 && total < FileSizeInBytes);
        }

        TimeSpan elapsed = _clock.GetElapsedTime(start);
        if (total < FileSizeInBytes)
        {
            throw new IOException($"{Path.GetFileName(path)} held {total} bytes of the {FileSizeInBytes} written.");
        }

        return elapsed;
    }

    /// <summary>Writes, reads and removes one test file; its figures. Blocks. The file it created is gone afterwards, whatever happened.</summary>
    public StorageFileResult Measure(string path, int index, CancellationToken cancellationToken)
    {
        // Created new here, or refused: a file that was there already is not the test's to remove.
        SafeFileHandle file = Create(path);
        try
        {
            TimeSpan write = Write(file, path, cancellationToken);
            TimeSpan read = Read(path, cancellationToken);
            return new StorageFileResult(index, FileSizeInBytes, write, read, TimestampFrequency);
        }
        finally
        {
            TryDelete(path);
        }
    }

    /// <summary>Removes a test file; false (and the file stays) when it cannot be.</summary>
    public bool TryDelete(string path) => Remove(_files, path) is null;

    /// <summary>
    /// Removes a test file through <paramref name="files"/> and lets the clean-up forget it; why it
    /// could not be removed (the file stays), or null.
    /// </summary>
    public static string? Remove(StorageFileLayer files, string path)
    {
        ArgumentNullException.ThrowIfNull(files);
        try
        {
            files.Delete(path);
            StorageFileCleanup.Release(path);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    /// <summary>
    /// The path of test <paramref name="index"/>'s file, directly inside <paramref name="folder"/>;
    /// a name that would reach anywhere else is refused.
    /// </summary>
    public static string TestFilePath(string folder, string fileName, int index)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(fileName);
        string name = string.Format(CultureInfo.InvariantCulture, FileNameFormat, fileName, index);
        string path = Path.GetFullPath(Path.Combine(folder, name));
        if (fileName.Length == 0 || fileName.IndexOfAny(['/', '\\']) >= 0 || fileName is "." or ".."
            || !string.Equals(Path.GetDirectoryName(path), Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)), StringComparison.Ordinal))
        {
            throw new ArgumentException("A test file's name must be a plain file name.", nameof(fileName));
        }

        return path;
    }

    /// <summary>
    /// Removes the test files (only names of the test's own pattern) a crash or power loss left in
    /// <paramref name="folder"/>, except one another running instance is using; the paths that stayed, with the reason.
    /// </summary>
    public static IReadOnlyList<(string Path, string Reason)> RemoveLeftovers(string folder, string fileName = BaseFileName)
    {
        if (!Directory.Exists(folder))
        {
            return [];
        }

        string prefix = fileName + "_";
        return LeftoverFiles.RemoveUnused(Directory.EnumerateFiles(folder, prefix + "*.txt")
            .Where(file => IndexPart().IsMatch(Path.GetFileName(file).AsSpan(prefix.Length))));
    }

    /// <summary>
    /// Megabytes (1,048,576 bytes) per second. A timing below the clock's resolution counts as one
    /// tick of it, so a speed is never infinite.
    /// </summary>
    public static double MegabytesPerSecond(long bytes, TimeSpan elapsed, long timestampFrequency) =>
        (double)bytes / BytesPerMegabyte / Math.Max(elapsed.TotalSeconds, 1.0 / timestampFrequency);

    public static string ModeName(StorageMode mode) => mode == StorageMode.Direct ? "direct" : "cached";

    [GeneratedRegex(@"^[0-9]+\.txt$", RegexOptions.CultureInvariant)]
    private static partial Regex IndexPart();
}
