using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Ardentix.Diagnostics;

/// <summary>
/// The file operations the storage speed test times: positioned reads and writes on a handle,
/// a flush to the device, dropping a file's cached pages and direct (uncached) I/O. The runtime
/// has no flag for O_DIRECT or O_NOFOLLOW, no fsync on a handle and no posix_fadvise, and no
/// well-kept library offers them on .NET 10, so those are small libc calls here. Test files are
/// created with O_CREAT|O_EXCL and read with O_NOFOLLOW: a symlink planted under a test file's
/// name is never followed, an existing file never reused. Tests derive from this class to make a write fail the way a full disk does.
/// </summary>
public class StorageFileLayer
{
    // The direct I/O buffers and offsets are aligned to this; it covers every logical block size Linux uses.
    public const int Alignment = 4096;

    private const int ORdOnly = 0;
    private const int OCloExec = 0x80000;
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
        WithDirect(CreateNew(path, FileAccess.Write), direct, path);

    public virtual SafeFileHandle OpenForRead(string path, bool direct) =>
        WithDirect(OpenNoFollow(path), direct, path);

    /// <summary>
    /// Creates a new file for reading and writing, as <see cref="OpenForWrite"/> does; direct I/O
    /// where the file system has it. <paramref name="direct"/> says whether it got it (tmpfs, for
    /// one, has no O_DIRECT): the caller falls back to the page cache and says so.
    /// </summary>
    public virtual SafeFileHandle CreateReadWrite(string path, ref bool direct)
    {
        SafeFileHandle file = CreateNew(path, FileAccess.ReadWrite);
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

    // O_CREAT|O_EXCL, which the runtime's CreateNew is: an existing file or a symlink in its place,
    // even one to nowhere, is refused rather than followed. The runtime's handle also takes the
    // advisory lock that leftover clean-up relies on, and lets go of it explicitly when closed, so
    // a child process forked meanwhile (which holds a copy of the descriptor until its exec)
    // cannot keep the file locked.
    private static SafeFileHandle CreateNew(string path, FileAccess access)
    {
        try
        {
            return File.OpenHandle(path, FileMode.CreateNew, access, FileShare.None);
        }
        catch (IOException) when (File.Exists(path) || new FileInfo(path).LinkTarget is not null)
        {
            throw new IOException($"{Path.GetFileName(path)} is already there; another run may be using it.");
        }
    }

    // The runtime's own open follows symlinks; this one refuses them (ELOOP). A reader takes no
    // lock: its open descriptor keeps the data even if the file is removed meanwhile.
    private static SafeFileHandle OpenNoFollow(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        }

        int fd = Open(path, ORdOnly | ONoFollow | OCloExec, 0);
        if (fd < 0)
        {
            int error = Marshal.GetLastPInvokeError();
            throw error switch
            {
                Eloop => new IOException($"{Path.GetFileName(path)} is a symbolic link; the storage test never follows one."),
                Enoent => new FileNotFoundException($"{Path.GetFileName(path)} is not there.", path),
                _ => new IOException($"{Path.GetFileName(path)} could not be opened: {Marshal.GetPInvokeErrorMessage(error)}."),
            };
        }

        return new SafeFileHandle((nint)fd, ownsHandle: true);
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

    private const int Enoent = 2;
    private const int Eloop = 40;

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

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
