using System.Globalization;
using System.Text.RegularExpressions;
using Ardentix.Platform;
using Microsoft.Win32.SafeHandles;

namespace Ardentix.Diagnostics;

/// <summary>
/// The one file the storage jobs run on, created new (never an existing file, never through a
/// symlink) directly inside the chosen folder, only after the folder's file system was found to
/// have room for it, and removed on every way out: disposed, or by <see cref="StorageFileCleanup"/>
/// when the process ends first.
/// </summary>
public sealed partial class StorageTestFile : IDisposable
{
    public const string NamePrefix = "ardentix-storage-";
    public const string NameSuffix = ".tmp";

    private readonly StorageFileLayer _files;
    private bool _disposed;

    private StorageTestFile(string path, long size, StorageMode mode, string? note, SafeFileHandle handle, StorageFileLayer files)
    {
        Path = path;
        Size = size;
        Mode = mode;
        Note = note;
        Handle = handle;
        _files = files;
    }

    public string Path { get; }

    public long Size { get; }

    /// <summary>The mode the file is open in: direct only where the file system allowed it.</summary>
    public StorageMode Mode { get; }

    /// <summary>Why the file is cached though direct I/O was asked for; null otherwise.</summary>
    public string? Note { get; }

    public SafeFileHandle Handle { get; }

    /// <summary>The test file's path in <paramref name="folder"/>: named after this process, so two instances never meet.</summary>
    public static string PathIn(string folder) => System.IO.Path.Combine(System.IO.Path.GetFullPath(folder),
        NamePrefix + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + NameSuffix);

    /// <summary>
    /// Creates the file in <paramref name="folder"/>, which must exist; nothing is written yet.
    /// </summary>
    /// <exception cref="StorageSpaceException">The folder's file system has less free space than <paramref name="size"/>.</exception>
    /// <exception cref="IOException">The folder is missing, or the file cannot be created.</exception>
    public static StorageTestFile Create(string folder, long size, StorageMode mode, StorageFileLayer? files = null)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(size);
        files ??= StorageFileLayer.Default;
        string full = System.IO.Path.GetFullPath(folder);
        if (!Directory.Exists(full))
        {
            throw new IOException($"{full} is not a folder.");
        }

        (long free, string type) = files.FreeSpace(full);
        if (free < size)
        {
            throw new StorageSpaceException(full, size, free);
        }

        string path = PathIn(full);
        StorageFileCleanup.Track(path);
        bool direct = mode == StorageMode.Direct;
        SafeFileHandle handle;
        try
        {
            handle = files.CreateReadWrite(path, ref direct);
        }
        catch
        {
            StorageFileCleanup.Release(path);
            throw;
        }

        string? note = NoteFor(type, mode == StorageMode.Direct && !direct);
        return new StorageTestFile(path, size, direct ? StorageMode.Direct : StorageMode.Cached, note, handle, files);
    }

    /// <summary>
    /// Writes the whole file once with random bytes and flushes it to the device, so reads find
    /// data and writes land on blocks already allocated; not timed. Leaves no page cached.
    /// </summary>
    public void Fill(CancellationToken cancellationToken)
    {
        Memory<byte> buffer = IoBuffer.Allocate((int)Math.Min(Size, StorageJob.MaxBlockSize));
        Random.Shared.NextBytes(buffer.Span);
        for (long offset = 0; offset < Size; offset += buffer.Length)
        {
            cancellationToken.ThrowIfCancellationRequested();
            int length = (int)Math.Min(buffer.Length, Size - offset);
            _files.Write(Handle, buffer.Span[..length], offset);
        }

        _files.Flush(Handle, Path);
        DropCache();
    }

    /// <summary>What the figures of a file on a <paramref name="type"/> file system need said: no direct I/O, or no device at all.</summary>
    internal static string? NoteFor(string type, bool directRefused)
    {
        bool memory = type is "tmpfs" or "ramfs";
        string? refused = directRefused ? $"{type} has no direct I/O, so the test ran cached" : null;
        string? inMemory = memory ? $"{type} keeps its files in memory, so these are memory speeds, not a disk's" : null;
        return refused is null ? inMemory : inMemory is null ? refused : refused + "; " + inMemory;
    }

    /// <summary>Drops the file's cached pages (nothing to do in direct mode), so the next read comes from the device.</summary>
    public void DropCache()
    {
        if (Mode == StorageMode.Cached)
        {
            _files.DropCache(Handle, Path);
        }
    }

    public void Flush() => _files.Flush(Handle, Path);

    public StorageFileLayer Files => _files;

    /// <summary>Removes the test files a killed run left in <paramref name="folder"/> (only names of this pattern, none another instance holds open).</summary>
    public static IReadOnlyList<(string Path, string Reason)> RemoveLeftovers(string folder)
    {
        if (!Directory.Exists(folder))
        {
            return [];
        }

        return LeftoverFiles.RemoveUnused(Directory.EnumerateFiles(folder, NamePrefix + "*" + NameSuffix)
            .Where(file => LeftoverName().IsMatch(System.IO.Path.GetFileName(file))));
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        Handle.Dispose();
        try
        {
            _files.Delete(Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the exit's clean-up, which tries again.
            return;
        }

        StorageFileCleanup.Release(Path);
    }

    [GeneratedRegex(@"^ardentix-storage-[0-9]+\.tmp$", RegexOptions.CultureInvariant)]
    private static partial Regex LeftoverName();
}
