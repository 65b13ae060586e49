using System.Runtime.InteropServices;

namespace Ardentix.Platform;

internal static class NativeMethods
{
    private const int ORdOnly = 0;
    private const int ODirectory = 0x10000; // Linux value of O_DIRECTORY.

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int StatX(int directory, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, out StatXHead buffer);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int FSync(int fd);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int Close(int fd);

    /// <summary>
    /// Makes a rename inside <paramref name="directory"/> durable. Best effort: .NET has no
    /// directory fsync, and some file systems refuse one; the rename itself has already happened.
    /// </summary>
    public static void FSyncDirectory(string directory)
    {
        if (!OperatingSystem.IsLinux())
            return;
        try
        {
            int fd = Open(directory, ORdOnly | ODirectory);
            if (fd < 0)
                return;
            _ = FSync(fd);
            _ = Close(fd);
        }
        catch (DllNotFoundException)
        {
        }
        catch (EntryPointNotFoundException)
        {
        }
    }

    // Linux values, the same on every architecture.
    private const int ONonBlock = 0x800;
    private const int ONoCtty = 0x100;
    private const int OCloseOnExec = 0x80000;
    private const int AtCurrentFolder = -100;
    private const int AtEmptyPath = 0x1000;
    private const uint StatXType = 0x1;

    /// <summary>The start of struct statx, which has one layout on every architecture (unlike struct stat); 256 bytes in all.</summary>
    [StructLayout(LayoutKind.Sequential, Size = 256)]
    private struct StatXHead
    {
        public uint Mask;
        public uint BlockSize;
        public ulong Attributes;
        public uint LinkCount;
        public uint User;
        public uint Group;
        public ushort Mode;
    }

    /// <summary>The file type bits (S_IFMT) of what <paramref name="path"/> leads to, or -errno.</summary>
    public static int FileType(string path) => FileType(AtCurrentFolder, path, 0);

    /// <summary>The file type bits (S_IFMT) of an open descriptor, or -errno.</summary>
    public static int FileType(int descriptor) => FileType(descriptor, string.Empty, AtEmptyPath);

    /// <summary>
    /// Opens for reading without blocking: a FIFO without a writer, or a device that waits for a
    /// carrier, would hold a plain open for good. The descriptor, or -errno.
    /// </summary>
    public static int OpenForReadingNonBlocking(string path)
    {
        int fd = Open(path, ORdOnly | ONonBlock | ONoCtty | OCloseOnExec);
        return fd >= 0 ? fd : -Marshal.GetLastPInvokeError();
    }

    public static void CloseDescriptor(int descriptor) => _ = Close(descriptor);

    private static int FileType(int directory, string path, int flags)
    {
        if (StatX(directory, path, flags, StatXType, out StatXHead head) != 0)
            return -Marshal.GetLastPInvokeError();
        return head.Mode & 0xF000;
    }
}
