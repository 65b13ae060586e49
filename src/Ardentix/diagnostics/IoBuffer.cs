using System.Runtime.InteropServices;

namespace Ardentix.Diagnostics;

/// <summary>
/// Memory for the storage test's I/O, aligned to 2 MiB and advised to the kernel as huge pages.
/// A direct read or write is sent to the device as requests built from the buffer's physical
/// pages, at most max_segments runs of contiguous pages each: a buffer of scattered 4 KiB pages
/// splits a 16 MiB read into some sixty requests of under 1 MiB, while huge pages let each
/// request reach the device's largest size. Which of the two a buffer got used to be luck (the
/// same test gave 1.0 or 3.9 GB/s from one process to the next); with huge pages it is the
/// device's speed every time. Where the kernel gives no huge pages the buffer is ordinary memory.
/// </summary>
public static unsafe class IoBuffer
{
    public const int HugePageSize = 2 * 1_048_576;

    private const int MadvHugePage = 14;

    /// <summary>
    /// <paramref name="length"/> bytes in a pinned array, starting on a huge page boundary and
    /// taking whole huge pages (a small buffer too: a 1 MiB request from scattered pages splits
    /// as well). The array is fresh from the collector and not yet written, so the advice reaches
    /// its pages before their first fault; they are touched here, so no fault falls inside a timing.
    /// </summary>
    public static Memory<byte> Allocate(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(length);
        int whole = (int)Math.Min(((long)length + HugePageSize - 1) / HugePageSize * HugePageSize, Array.MaxLength - HugePageSize);
        byte[] array = GC.AllocateUninitializedArray<byte>(whole + HugePageSize, pinned: true);
        long address = Marshal.UnsafeAddrOfPinnedArrayElement(array, 0);
        int offset = (int)((HugePageSize - (address % HugePageSize)) % HugePageSize);
        if (OperatingSystem.IsLinux())
        {
            // Advice, not a demand: without transparent huge pages it fails and nothing changes.
            _ = Madvise((void*)(address + offset), (nuint)whole, MadvHugePage);
        }

        Memory<byte> memory = array.AsMemory(offset, length);
        array.AsSpan(offset, whole).Clear();
        return memory;
    }

    [DllImport("libc", EntryPoint = "madvise", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int Madvise(void* address, nuint length, int advice);
}
