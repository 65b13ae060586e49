using Ardentix.History;
using Microsoft.Extensions.Logging;

namespace Ardentix.Cli;

/// <summary>Keeps a command-line run in the history. The history is a record beside the run: failing to keep it costs the record, not the run.</summary>
internal static class CliRunHistory
{
    public static void Keep(CliServices services, RunRecord record, TextWriter error)
    {
        try
        {
            services.History.Save(record);
        }
        catch (RunHistoryInUseException e)
        {
            // The command ends here, and what waits in memory with it: the warning says so.
            error.WriteLine($"The run could not be kept in the history: {RunHistoryInUseException.InUse} ({e.FilePath}, waited {RunHistoryStore.BusyTimeoutSeconds} s), and this command ends before it is free, so the run is not saved.");
            services.Logging.CreateLogger("Ardentix").LogWarning("Run history: the run could not be saved: {Reason}", e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
        {
            error.WriteLine("The run could not be kept in the history: " + e.Message);
            services.Logging.CreateLogger("Ardentix").LogWarning("Run history: the run could not be saved: {Reason}", e.Message);
        }
    }
}
