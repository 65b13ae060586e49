namespace Ardentix.Shell;

/// <summary>
/// The privacy notice's text: what the app keeps on this computer and what it sends, as the
/// app's actual folders and leaderboard database make it true.
/// </summary>
internal static class PrivacyNotice
{
    public const string MachineIdAddress = "https://www.freedesktop.org/software/systemd/man/latest/machine-id.html";
    public const string FoldersAddress = "https://specifications.freedesktop.org/basedir-spec/latest/";

    /// <param name="preferencesFile">The file that holds the settings and the best score.</param>
    /// <param name="dataFolder">The folder of the log and the embedded database.</param>
    /// <param name="remoteDatabase">The hosted leaderboard database's address, or null for the embedded one.</param>
    /// <param name="localDatabaseFile">The embedded database's file, when it is the one in use.</param>
    public static string Text(string preferencesFile, string dataFolder, string? remoteDatabase, string? localDatabaseFile)
    {
        string database = remoteDatabase is null
            ? $"a file on this computer ({localDatabaseFile ?? dataFolder}), so it stays here"
            : $"the server at {remoteDatabase}, so this record leaves the computer";
        return
            "Ardentix keeps what it needs on this computer, in the folders the "
            + $"<link=\"{FoldersAddress}\">XDG base directory</link> rules give: your settings and your best CPU score in "
            + $"{preferencesFile}, and the app's log in {dataFolder}.\n\n"
            + "When a CPU test ends, the leaderboard record is written to the leaderboard database: your best score "
            + "and this computer's model, processor type, core count and frequency, memory size and graphics adapter, "
            + "with an identifier made for this app from the "
            + $"<link=\"{MachineIdAddress}\">machine id</link> (never the machine id itself; a random one where "
            + "the computer has none). "
            + $"The leaderboard database is {database}.\n\n"
            + "Nothing else leaves the computer. The latency probe sends small echo requests (ping) to one network "
            + "address; they carry nothing about you or this computer. There are no ads, no analytics and no tracking.";
    }
}
