using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Ardentix.Diagnostics;

/// <summary>
/// The file operations the storage speed test times: positioned reads and writes on a handle,
/// a flush to the device, dropping a file's cached pages and direct (uncached) I/O. The runtime
/// has no flag for O_DIRECT or O_NOFOLLOW, no fsync on a handle and no posix_fadvise, and no
/// well-kept library offers them on .NET 10, so those are small libc calls here. Test files are
/// opened with O_NOFOLLOW (a symlink planted under a test file's name is never followed) and
/// created with O_EXCL. Tests derive from this class to make a write fail the way a full disk does.
/// </summary>
public class StorageFileLayer
{
    // The direct I/O buffers and offsets are aligned to this; it covers every logical block size Linux uses.
    public const int Alignment = 4096;

    private const int ORdOnly = 0;
    private const int OWrOnly = 1;
    private const int ORdWr = 2;
    private const int OCreat = 0x40;
    private const int OExcl = 0x80;
    private const int OCloExec = 0x80000;
    private const int LockShared = 1;
    private const int LockExclusive = 2;
    private const int LockNonBlocking = 4;
    private const int FGetFl = 3;
    private const int FSetFl = 4;
    private const int PosixFadvDontNeed = 4;

    public static StorageFileLayer Default { get; } = new();

    // O_DIRECT and O_NOFOLLOW have other values on the ARM architectures.
    private static bool Arm => RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm;

    private static int ODirect => Arm ? 0x10000 : 0x4000;

    private static int ONoFollow => Arm ? 0x8000 : 0x20000;

    /// <summary>
    /// Creates the file, which must not exist yet (a symlink in its place is not followed), with no
    /// other opener allowed while it is open.
    /// </summary>
    public virtual SafeFileHandle OpenForWrite(string path, bool direct) =>
        WithDirect(OpenNoFollow(path, OWrOnly | OCreat | OExcl, FileMode.CreateNew, FileAccess.Write, FileShare.None), direct, path);

    public virtual SafeFileHandle OpenForRead(string path, bool direct) =>
        WithDirect(OpenNoFollow(path, ORdOnly, FileMode.Open, FileAccess.Read, FileShare.Read), direct, path);

    /// <summary>
    /// Creates a new file for reading and writing, as <see cref="OpenForWrite"/> does; direct I/O
    /// where the file system has it. <paramref name="direct"/> says whether it got it (tmpfs, for
    /// one, has no O_DIRECT): the caller falls back to the page cache and says so.
    /// </summary>
    public virtual SafeFileHandle CreateReadWrite(string path, ref bool direct)
    {
        SafeFileHandle file = OpenNoFollow(path, ORdWr | OCreat | OExcl, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None);
        if (direct && !TrySetDirect(file))
        {
            direct = false;
        }

        return file;
    }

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
        DropCache(file, path);
    }

    /// <summary>Drops the pages of the file open as <paramref name="file"/> from the page cache. Its data must be flushed first.</summary>
    public virtual void DropCache(SafeFileHandle file, string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        // posix_fadvise gives its error as the result, not in errno.
        int error = WithDescriptor(file, fd => PosixFadvise(fd, 0, 0, PosixFadvDontNeed));
        if (error != 0)
        {
            throw Failure("dropped from the cache", path, error);
        }
    }

    public virtual void Delete(string path) => File.Delete(path);

    /// <summary>An aligned block of <paramref name="length"/> bytes, fit for direct I/O; see <see cref="IoBuffer"/>.</summary>
    public static Memory<byte> AlignedBuffer(int length) => IoBuffer.Allocate(length);

    /// <summary>The bytes free for this user on the file system holding <paramref name="folder"/>, and that file system's type ("ext4", "tmpfs").</summary>
    public virtual (long FreeBytes, string Type) FreeSpace(string folder)
    {
        var drive = new DriveInfo(folder);
        return (drive.AvailableFreeSpace, drive.DriveFormat);
    }

    // The runtime's own open follows symlinks; this one refuses them (ELOOP) and takes the same
    // advisory lock the runtime's FileShare takes, which leftover clean-up relies on.
    private static SafeFileHandle OpenNoFollow(string path, int flags, FileMode mode, FileAccess access, FileShare share)
    {
        if (!OperatingSystem.IsLinux())
        {
            return File.OpenHandle(path, mode, access, share);
        }

        int fd = Open(path, flags | ONoFollow | OCloExec, 0b110_000_000);
        if (fd < 0)
        {
            int error = Marshal.GetLastPInvokeError();
            throw error switch
            {
                Eexist => new IOException($"{Path.GetFileName(path)} is already there; another run may be using it."),
                Eloop => new IOException($"{Path.GetFileName(path)} is a symbolic link; the storage test never follows one."),
                _ => new IOException($"{Path.GetFileName(path)} could not be opened: {Marshal.GetPInvokeErrorMessage(error)}."),
            };
        }

        var file = new SafeFileHandle((nint)fd, ownsHandle: true);
        if (Flock(fd, (share == FileShare.None ? LockExclusive : LockShared) | LockNonBlocking) != 0)
        {
            file.Dispose();
            throw new IOException($"{Path.GetFileName(path)} is in use by another process.");
        }

        return file;
    }

    private static SafeFileHandle WithDirect(SafeFileHandle file, bool direct, string path)
    {
        if (!direct || TrySetDirect(file))
        {
            return file;
        }

        int error = Marshal.GetLastPInvokeError();
        file.Dispose();
        throw new IOException(OperatingSystem.IsLinux()
            ? $"Direct I/O is not available for {path}: {Marshal.GetPInvokeErrorMessage(error)}."
            : $"Direct I/O is only available on Linux ({path}).");
    }

    private static bool TrySetDirect(SafeFileHandle file)
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }

        int flags = WithDescriptor(file, fd => Fcntl(fd, FGetFl, 0));
        return flags >= 0 && WithDescriptor(file, fd => Fcntl(fd, FSetFl, flags | ODirect)) == 0;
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

    private const int Eexist = 17;
    private const int Eloop = 40;

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libc", EntryPoint = "flock", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int Flock(int fd, int operation);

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
