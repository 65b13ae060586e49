using System.Runtime.InteropServices;

namespace Ardentix.Sensors;

/// <summary>
/// The processor time the calling thread has used, from clock_gettime(CLOCK_THREAD_CPUTIME_ID):
/// it stops while the thread waits for a processor, so wall time rising against it means the
/// thread lost the processor to something else. No allocation.
/// </summary>
internal static class ThreadCpuClock
{
    private const int ClockThreadCpuTimeId = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    private static readonly bool Works = Probe();

    /// <summary>The thread's processor time in nanoseconds; -1 where the clock cannot be read.</summary>
    public static long NowNanoseconds()
    {
        if (!Works || ClockGetTime(ClockThreadCpuTimeId, out TimeSpec time) != 0)
            return -1;
        return (time.Seconds * 1_000_000_000L) + time.Nanoseconds;
    }

    private static bool Probe()
    {
        if (!OperatingSystem.IsLinux())
            return false;
        try
        {
            return ClockGetTime(ClockThreadCpuTimeId, out _) == 0;
        }
        catch (DllNotFoundException)
        {
            return false;
        }
        catch (EntryPointNotFoundException)
        {
            return false;
        }
    }
}
