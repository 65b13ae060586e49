using System.Runtime.InteropServices;

namespace Ardentix.Sensors;

/// <summary>
/// The number of the processor the calling thread runs on, from sched_getcpu (a read of memory
/// the kernel keeps per thread, no system call on current C libraries); -1 where it cannot be read.
/// </summary>
internal static class CurrentProcessor
{
    [DllImport("libc", EntryPoint = "sched_getcpu")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int SchedGetCpu();

    private static readonly bool Works = Probe();

    public static int Number() => Works ? SchedGetCpu() : -1;

    private static bool Probe()
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }

        try
        {
            return SchedGetCpu() >= 0;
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
