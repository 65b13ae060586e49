using System.Runtime;

namespace Ardentix.Shell;

/// <summary>
/// The methods a window start compiled, kept in the data folder so that the next start compiles
/// them ahead, on another processor, while the window opens (the runtime's multi-core JIT). A
/// start without the file, or with one from another build, records a fresh one and is no slower.
/// </summary>
internal static class StartupJitProfile
{
    public const string FileName = "startup.jitprofile";

    public static void Start(string dataDir)
    {
        try
        {
            // The runtime records nowhere unless the folder exists; a folder that cannot be made only loses the head start.
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        ProfileOptimization.SetProfileRoot(dataDir);
        ProfileOptimization.StartProfile(FileName);
    }
}
