using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Ardentix.Diagnostics;

/// <summary>
/// The file operations the storage speed test times: positioned reads and writes on a handle,
/// a flush to the device, dropping a file's cached pages and direct (uncached) I/O. The runtime
/// has no flag for O_DIRECT, no fsync on a handle and no posix_fadvise, and no well-kept library
/// offers them on .NET 10, so those three are small libc calls here. Tests derive from this class
/// to make a write fail the way a full disk does.
/// </summary>
public class StorageFileLayer
{
    // The direct I/O buffers and offsets are aligned to this; it covers every logical block size Linux uses.
    public const int Alignment = 4096;

    private const int FGetFl = 3;
    private const int FSetFl = 4;
    private const int PosixFadvDontNeed = 4;

    public static StorageFileLayer Default { get; } = new();

    // O_DIRECT has another value on the ARM architectures.
    private static int ODirect => RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm ? 0x10000 : 0x4000;

    /// <summary>Creates or truncates the file, with no other opener allowed while it is open.</summary>
    public virtual SafeFileHandle OpenForWrite(string path, bool direct) =>
        WithDirect(File.OpenHandle(path, FileMode.Create, FileAccess.Write, FileShare.None), direct, path);

    public virtual SafeFileHandle OpenForRead(string path, bool direct) =>
        WithDirect(File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read), direct, path);

    public virtual void Write(SafeFileHandle file, ReadOnlySpan<byte> data, long offset) => RandomAccess.Write(file, data, offset);

    public virtual int Read(SafeFileHandle file, Span<byte> data, long offset) => RandomAccess.Read(file, data, offset);

    /// <summary>Waits until the file's data is on the device (fsync).</summary>
    public virtual void Flush(SafeFileHandle file, string path)
    {
        if (OperatingSystem.IsLinux() && WithDescriptor(file, FSync) != 0)
        {
            throw Failure("flushed", path, Marshal.GetLastPInvokeError());
        }
    }

    /// <summary>Drops the file's pages from the page cache, so the next read comes from the device. Its data must be flushed first.</summary>
    public virtual void DropCache(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        using SafeFileHandle file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        // posix_fadvise gives its error as the result, not in errno.
        int error = WithDescriptor(file, fd => PosixFadvise(fd, 0, 0, PosixFadvDontNeed));
        if (error != 0)
        {
            throw Failure("dropped from the cache", path, error);
        }
    }

    public virtual void Delete(string path) => File.Delete(path);

    /// <summary>An aligned block of <paramref name="length"/> bytes in a pinned array, fit for direct I/O.</summary>
    public static Memory<byte> AlignedBuffer(int length)
    {
        byte[] array = GC.AllocateUninitializedArray<byte>(length + Alignment, pinned: true);
        long address = Marshal.UnsafeAddrOfPinnedArrayElement(array, 0);
        int offset = (int)((Alignment - (address % Alignment)) % Alignment);
        return array.AsMemory(offset, length);
    }

    private static SafeFileHandle WithDirect(SafeFileHandle file, bool direct, string path)
    {
        if (!direct)
        {
            return file;
        }

        try
        {
            if (!OperatingSystem.IsLinux())
            {
                throw new IOException($"Direct I/O is only available on Linux ({path}).");
            }

            int flags = WithDescriptor(file, fd => Fcntl(fd, FGetFl, 0));
            if (flags < 0 || WithDescriptor(file, fd => Fcntl(fd, FSetFl, flags | ODirect)) != 0)
            {
                int error = Marshal.GetLastPInvokeError();
                throw new IOException($"Direct I/O is not available for {path}: {Marshal.GetPInvokeErrorMessage(error)}.");
            }

            return file;
        }
        catch
        {
            file.Dispose();
            throw;
        }
    }

    private static int WithDescriptor(SafeFileHandle file, Func<int, int> call)
    {
        bool added = false;
        try
        {
            file.DangerousAddRef(ref added);
            return call((int)file.DangerousGetHandle());
        }
        finally
        {
            if (added)
            {
                file.DangerousRelease();
            }
        }
    }

    private static IOException Failure(string what, string path, int error) =>
        new($"{Path.GetFileName(path)} could not be {what}: {Marshal.GetPInvokeErrorMessage(error)}.");

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int FSync(int fd);

    [DllImport("libc", EntryPoint = "fcntl", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int Fcntl(int fd, int command, int argument);

    [DllImport("libc", EntryPoint = "posix_fadvise")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int PosixFadvise(int fd, long offset, long length, int advice);
}
