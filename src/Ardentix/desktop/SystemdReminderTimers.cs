using System.Globalization;
using System.Text;
using Ardentix.Platform;
using Microsoft.Extensions.Logging;

namespace Ardentix.Desktop;

/// <summary>
/// One persistent systemd user timer per pending notification, each starting the app to show
/// what is due. Persistent timers also fire after the machine was off at their time. The units
/// are files of the app's own, told apart by their name prefix, so nothing else of the user's is
/// touched. Unit files are written only when `systemctl --user` answers, and removed again when
/// systemd does not take them. Without a user systemd the notifications wait for the app's next start.
/// </summary>
public sealed class SystemdReminderTimers : IReminderTimers
{
    public const string UnitPrefix = "ardentix-reminder-";
    private const string Systemctl = "systemctl";

    private readonly string _unitFolder;
    private readonly IReadOnlyList<string> _showCommand;
    private readonly ICommandRunner _runner;
    private readonly ILogger _logger;
    private readonly AtomicFileWriter _writer = AtomicFileWriter.Default;

    /// <param name="unitFolder">The user's systemd unit folder.</param>
    /// <param name="showCommand">The program and arguments that show the due notifications.</param>
    public SystemdReminderTimers(string unitFolder, IReadOnlyList<string> showCommand, ICommandRunner runner, ILogger logger)
    {
        ArgumentNullException.ThrowIfNull(showCommand);
        if (showCommand.Count == 0)
            throw new ArgumentException("The command is empty.", nameof(showCommand));
        _unitFolder = unitFolder;
        _showCommand = showCommand;
        _runner = runner;
        _logger = logger;
    }

    /// <summary>The user's systemd unit folder under their config folder, as the XDG rules place it.</summary>
    public static string? UserUnitFolder(Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        string? config = environment("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(config) || !Path.IsPathRooted(config))
        {
            string? home = environment("HOME");
            if (string.IsNullOrEmpty(home) || !Path.IsPathRooted(home))
                return null;
            config = Path.Combine(home, ".config");
        }
        return Path.Combine(config, "systemd", "user");
    }

    public void Replace(IReadOnlyList<ReminderTimer> pending)
    {
        ArgumentNullException.ThrowIfNull(pending);
        var written = new List<string>();
        try
        {
            string[] old = Directory.Exists(_unitFolder)
                ? [.. Directory.GetFiles(_unitFolder, UnitPrefix + "*.timer").Select(Path.GetFileName).Order(StringComparer.Ordinal)!]
                : [];
            if (old.Length == 0 && pending.Count == 0)
                return;

            // Without a user systemd that answers, unit files would only pile up in the user's
            // folder: none are written, and any of ours left from an earlier session go.
            if (!Systemd(["show-environment"]))
            {
                RemoveUnits(old);
                return;
            }

            if (old.Length > 0)
            {
                // Stopped before their files go, so systemd forgets them cleanly.
                Systemd(["disable", "--now", .. old]);
                RemoveUnits(old);
            }

            // Every service unit starts the same command; with no timers, none is made.
            byte[] service = pending.Count > 0 ? Encoding.UTF8.GetBytes(ServiceUnit()) : [];
            foreach (ReminderTimer reminder in pending)
            {
                string name = UnitPrefix + reminder.Id.ToString(CultureInfo.InvariantCulture);
                written.Add(name + ".timer");
                _writer.Write(Path.Combine(_unitFolder, name + ".service"), service);
                _writer.Write(Path.Combine(_unitFolder, name + ".timer"), Encoding.UTF8.GetBytes(TimerUnit(reminder.FireTime)));
            }

            if (!Systemd(["daemon-reload"]) || (written.Count > 0 && !Systemd(["enable", "--now", .. written])))
            {
                // Files systemd did not take would wait there for a later session, at times long past.
                RemoveUnits(written);
                written.Clear();
                _ = _runner.Run(Systemctl, ["--user", "daemon-reload"]);
                return;
            }

            if (written.Count > 0)
                _logger.LogInformation("Reminder timers set: {0}", written.Count);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            string reason = e.Message;
            _logger.LogWarning("Reminder timers not set, due reminders are shown at the next start: {0}", reason);
            TryRemoveUnits(written);
        }
    }

    // A timer's file and its service's.
    private void RemoveUnits(IEnumerable<string> timers)
    {
        foreach (string timer in timers)
        {
            File.Delete(Path.Combine(_unitFolder, timer));
            File.Delete(Path.Combine(_unitFolder, Path.ChangeExtension(timer, ".service")));
        }
    }

    private void TryRemoveUnits(IEnumerable<string> timers)
    {
        try
        {
            RemoveUnits(timers);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _logger.LogWarning("Reminder unit files not removed from {0}: {1}", _unitFolder, e.Message);
        }
    }

    private bool Systemd(string[] command)
    {
        int exit = _runner.Run(Systemctl, ["--user", .. command]);
        if (exit == 0)
            return true;
        _logger.LogWarning("Reminder timers not set, due reminders are shown at the next start: systemctl --user {0} gave {1}",
            command[0], exit);
        return false;
    }

    internal string ServiceUnit() =>
        "[Unit]\nDescription=Ardentix reminder\n\n[Service]\nType=oneshot\nExecStart="
        + string.Join(' ', _showCommand.Select(ExecArgument)) + "\n";

    internal static string TimerUnit(DateTime fireTime) =>
        "[Unit]\nDescription=Ardentix reminder\n\n[Timer]\nOnCalendar="
        + fireTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)
        + "\nPersistent=true\n\n[Install]\nWantedBy=timers.target\n";

    // One word of an ExecStart line: quoted, with the characters systemd would read as escapes,
    // specifiers or variables written so that they stand for themselves.
    internal static string ExecArgument(string argument)
    {
        if (argument.Any(char.IsControl))
            throw new IOException("A path holds a control character: " + argument.Replace("\n", "\\n", StringComparison.Ordinal));
        var quoted = new StringBuilder(argument.Length + 2).Append('"');
        foreach (char c in argument)
        {
            _ = c switch
            {
                '\\' => quoted.Append(@"\\"),
                '"' => quoted.Append("\\\""),
                '%' => quoted.Append("%%"),
                '$' => quoted.Append("$$"),
                _ => quoted.Append(c),
            };
        }
        return quoted.Append('"').ToString();
    }
}
