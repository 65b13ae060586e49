using Ardentix.Platform;
using Microsoft.Win32.SafeHandles;

namespace Ardentix.Sensors;

/// <summary>
/// Opens /sys and /proc files so that none can hold the app: regular files only (sysfs
/// attributes and /proc files are), looked at before they are opened so that a device is never
/// opened at all, opened without blocking, and read at most to the caller's buffer. The runtime's
/// own file API can neither open without blocking nor tell a FIFO or a device from a file, hence
/// the system calls.
/// </summary>
internal static class SystemFileHandle
{
    public const string Missing = "missing";
    public const string NotReadable = "not readable by this user";

    private const int TypeMask = 0xF000;
    private const int RegularFile = 0x8000;
    private const int Folder = 0x4000;

    /// <summary>The open file, or null with why it cannot be read.</summary>
    public static SafeFileHandle? TryOpen(string path, out string? problem)
    {
        if (SensorWorker.IsHung(path))
        {
            problem = SensorWorker.NoAnswer;
            return null;
        }
        long token = SensorWorker.BeginRead(path);
        try
        {
            problem = TypeProblem(FileType(path));
            if (problem is not null)
                return null;
            int fd = NativeMethods.OpenForReadingNonBlocking(path);
            if (fd < 0)
            {
                problem = ErrorProblem(-fd);
                return null;
            }
            var handle = new SafeFileHandle(fd, ownsHandle: true);
            // Swapped for something else between the look and the open.
            problem = TypeProblem(FileType(fd));
            if (problem is null)
                return handle;
            handle.Dispose();
            return null;
        }
        finally
        {
            SensorWorker.EndRead(token);
        }
    }

    /// <summary>
    /// Reads from <paramref name="offset"/> (the start) into <paramref name="destination"/>: one read (a sysfs attribute gives
    /// its whole value at once), or with <paramref name="toEnd"/> until the end or a full buffer.
    /// </summary>
    public static int Read(SafeFileHandle handle, string path, Span<byte> destination, bool toEnd, long offset = 0)
    {
        bool watched = SensorWorker.OnWorker;
        Span<byte> target = watched ? SensorWorker.Scratch(destination.Length) : destination;
        long token = SensorWorker.BeginRead(path);
        int total = 0;
        try
        {
            while (total < target.Length)
            {
                int read = RandomAccess.Read(handle, target[total..], offset + total);
                if (read <= 0)
                    break;
                total += read;
                if (!toEnd)
                    break;
            }
        }
        finally
        {
            SensorWorker.EndRead(token);
        }
        if (watched)
            target[..total].CopyTo(destination);
        return total;
    }

    /// <summary>Whether anything is at <paramref name="path"/>: a file, or something read as a missing source with its reason (a FIFO, a device, a loop).</summary>
    public static bool IsPresent(string path)
    {
        if (SensorWorker.IsHung(path))
            return true;
        long token = SensorWorker.BeginRead(path);
        try
        {
            int found = FileType(path);
            return found > 0 || found is -40 || (found == 0 && Path.Exists(path));
        }
        finally
        {
            SensorWorker.EndRead(token);
        }
    }

    /// <summary>Whether <paramref name="path"/> leads to a regular file.</summary>
    public static bool IsFile(string path) => Is(path, RegularFile);

    /// <summary>Whether <paramref name="path"/> leads to a folder.</summary>
    public static bool IsFolder(string path) => Is(path, Folder);

    private static bool Is(string path, int type)
    {
        if (SensorWorker.IsHung(path))
            return false;
        long token = SensorWorker.BeginRead(path);
        try
        {
            int found = FileType(path);
            return found == type || (found == 0 && (type == Folder ? Directory.Exists(path) : File.Exists(path)));
        }
        finally
        {
            SensorWorker.EndRead(token);
        }
    }

    /// <summary>Why a file of this type (or this -errno) cannot be read; null for a regular file.</summary>
    internal static string? TypeProblem(int type) => type switch
    {
        < 0 => ErrorProblem(-type),
        0 or RegularFile => null, // 0: the type could not be asked for; the open and the bounded read still hold.
        Folder => "a folder, not a file",
        0x2000 => "a character device, not a file",
        0x6000 => "a block device, not a file",
        0x1000 => "a named pipe (FIFO), not a file",
        0xC000 => "a socket, not a file",
        _ => "not a regular file",
    };

    private static string ErrorProblem(int errno) => errno switch
    {
        2 or 20 => Missing, // ENOENT, ENOTDIR
        1 or 13 => NotReadable, // EPERM, EACCES
        40 => "a symbolic link loop", // ELOOP
        _ => System.Runtime.InteropServices.Marshal.GetPInvokeErrorMessage(errno),
    };

    private static int FileType(string path)
    {
        try
        {
            int type = NativeMethods.FileType(path);
            return type < 0 ? type : type & TypeMask;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return 0;
        }
    }

    private static int FileType(int fd)
    {
        try
        {
            int type = NativeMethods.FileType(fd);
            return type < 0 ? type : type & TypeMask;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return 0;
        }
    }
}
