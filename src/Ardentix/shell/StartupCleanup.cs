using Ardentix.Diagnostics;
using Ardentix.Platform;
using Microsoft.Extensions.Logging;

namespace Ardentix.Shell;

/// <summary>
/// At the start of the window and of every command, removes what a killed session left: storage test files in the data folder (up
/// to a gigabyte each) and temporary files of a preferences save in the config folder. Only the
/// app's own names are touched.
/// </summary>
public static class StartupCleanup
{
    public static void Run(AppPaths paths, ILogger logger)
    {
        ArgumentNullException.ThrowIfNull(paths);
        ArgumentNullException.ThrowIfNull(logger);
        try
        {
            Report(StorageSpeed.RemoveLeftovers(paths.DataDir), logger);
            Report(LeftoverFiles.RemoveUnused(LeftoverFiles.AtomicSaveTemps(paths.ConfigDir, JsonFilePreferences.FileName)), logger);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder that cannot be listed is reported where it is used.
            logger.LogWarning("Leftover files not cleared: {0}", e.Message);
        }
    }

    private static void Report(IReadOnlyList<(string Path, string Reason)> kept, ILogger logger)
    {
        foreach ((string path, string reason) in kept)
        {
            logger.LogWarning("Leftover file {0} not removed: {1}", path, reason);
        }
    }
}
