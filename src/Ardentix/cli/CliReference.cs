/*
 * Holds two fixed tables of text, built once when the type is initialised and only read
 * afterwards. The root command's help walks Environment and prints it; for the files it only
 * points to the manual page. File names come from constants on the types named beside them, so
 * renaming one there changes the text here too. The folders are literal default paths, so a
 * listing does not follow ARDENTIX_CONFIG_DIR, ARDENTIX_DATA_DIR or the XDG variables when those
 * are set.
 */
using Ardentix.Database;
using Ardentix.Desktop;
using Ardentix.DeviceInfo;
using Ardentix.History;
using Ardentix.Platform;
using Ardentix.Shell;

namespace Ardentix.Cli;

/// <summary>
/// The environment variables the program reads and the files it keeps, as `ardentix --help` and
/// the manual page list them.
/// </summary>
public static class CliReference
{
    /// <summary>
    /// The help prints the entries in this order, one line each and without wrapping, and the
    /// longest name sets the column for every meaning. Nothing here reads a variable: a name or
    /// default changed in the code that does must be changed in this text by hand. Inside this
    /// class the property hides System.Environment, which would have to be written in full.
    /// </summary>
    public static IReadOnlyList<(string Name, string Meaning)> Environment { get; } =
    [
        ("ARDENTIX_CONFIG_DIR", $"the folder of the settings file {JsonFilePreferences.FileName} (default $XDG_CONFIG_HOME/ardentix, else ~/.config/ardentix)"),
        ("ARDENTIX_DATA_DIR", "the data folder (default $XDG_DATA_HOME/ardentix, else ~/.local/share/ardentix); FILES lists what it holds"),
        ("ARDENTIX_PING_TARGET", "the IPv4 address the latency probe pings, instead of the public resolver 1.1.1.1"),
        ("ARDENTIX_DATABASE_URL", $"a hosted realtime database for the leaderboard, instead of the local {SqliteDatabaseBackend.FileName}; https, or plain http only to a loopback address (127.0.0.0/8 or ::1)"),
        ("ARDENTIX_DATABASE_AUTH", "the per-user token sent to that database; never logged"),
        ("ARDENTIX_DATABASE_MAX_ANSWER_MB", "the largest answer read from that database, in MB (default 64); a larger one is refused"),
        ("ARDENTIX_FONT", "a .ttf or .otf file to draw text with, instead of fontconfig's sans-serif"),
        ("ARDENTIX_MSAA", "0 turns multisampled edges off (for slow software drivers)"),
        ("ARDENTIX_SEARCH_URL", "the https web search the device names open, /search?q= and the name appended"),
        ("ARDENTIX_SYSFS_ROOT", "the folder read instead of /sys for the sensors (a fixture tree, or a container's mount of the host's /sys)"),
    ];

    /// <summary>The files, each under its folder: the settings folder, then the data folder.</summary>
    public static IReadOnlyList<(string Path, string Meaning)> Files { get; } =
    [
        ("~/.config/ardentix/" + JsonFilePreferences.FileName, "the settings; an unreadable file is kept aside as " + JsonFilePreferences.FileName + ".corrupt-N"),
        ("~/.local/share/ardentix/" + AppLogging.LogFileName, "the log, rolled to " + AppLogging.LogFileName + ".1 at 5 MB"),
        ("~/.local/share/ardentix/" + RunHistoryStore.FileName, "the saved runs that 'ardentix history' lists"),
        ("~/.local/share/ardentix/" + SqliteDatabaseBackend.FileName, "the local leaderboard, when no ARDENTIX_DATABASE_URL is set"),
        ("~/.local/share/ardentix/" + DesktopNotifications.FileName, "the reminders the app has set"),
        ("~/.local/share/ardentix/" + StartupJitProfile.FileName, "what a window start compiled, which the next start compiles ahead"),
        ("~/.local/share/ardentix/" + LinuxDeviceFacts.DeviceIdFileName, "this device's id, on machines without a machine id"),
        ("~/.local/share/ardentix/" + Diagnostics.StorageSpeed.BaseFileName + "N", "the storage test's files while it runs; removed after it"),
    ];
}
