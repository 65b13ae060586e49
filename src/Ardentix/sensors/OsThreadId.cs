using System.Runtime.InteropServices;

namespace Ardentix.Sensors;

/// <summary>
/// The kernel's id of the calling thread (gettid), which names its /proc/self/task folder. Read
/// once when a worker starts, never per batch; 0 where the call is missing.
/// </summary>
internal static class OsThreadId
{
    [DllImport("libc", EntryPoint = "gettid")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int GetTid();

    public static int Current()
    {
        if (!OperatingSystem.IsLinux())
            return 0;
        try
        {
            return GetTid();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return 0;
        }
    }
}
