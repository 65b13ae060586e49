/*
 * Checks the unit files and systemctl commands by which SystemdReminderTimers sets reminders, with
 * a temp folder for the units and a runner that records commands without running them. The
 * expected lists fix the order of a Replace: show-environment as a probe, disable for earlier
 * timers, daemon-reload, then enable for the new ones. The folder's contents are compared
 * afterwards, because units of other programs must survive both success and failure.
 */
using Ardentix.Desktop;
using Ardentix.Platform;
using Ardentix.Tests.Platform;
using Microsoft.Extensions.Logging;

namespace Ardentix.Tests.Desktop;

public sealed class SystemdReminderTimersTests
{
    /// <summary>
    /// The space in the path makes the quoting in ExecStart visible.
    /// </summary>
    private static readonly string[] ShowCommand = ["/opt/Ardentix Apps/ardentix", "--show-due-reminders"];

    [Fact]
    public void TimersAreTheAppsOwnUnitFilesEnabledAndReplacedWithoutTouchingOthers()
    {
        using var folder = new TempFolder();
        folder.Write("backup.timer", "[Timer]\n");
        var runner = new RecordingRunner();
        var timers = new SystemdReminderTimers(folder.Path, ShowCommand, runner, new CapturedLog().CreateLogger());

        timers.Replace([new ReminderTimer(1, new DateTime(2027, 3, 2, 9, 0, 0)), new ReminderTimer(2, new DateTime(2027, 3, 5, 9, 0, 0))]);

        Assert.Equal(
            ["systemctl --user show-environment", "systemctl --user daemon-reload", "systemctl --user enable --now ardentix-reminder-1.timer ardentix-reminder-2.timer"],
            runner.Calls);
        Assert.Equal(
            "[Unit]\nDescription=Ardentix reminder\n\n[Timer]\nOnCalendar=2027-03-02 09:00:00\nPersistent=true\n\n[Install]\nWantedBy=timers.target\n",
            File.ReadAllText(Path.Combine(folder.Path, "ardentix-reminder-1.timer")));
        Assert.Equal(
            "[Unit]\nDescription=Ardentix reminder\n\n[Service]\nType=oneshot\nExecStart=\"/opt/Ardentix Apps/ardentix\" \"--show-due-reminders\"\n",
            File.ReadAllText(Path.Combine(folder.Path, "ardentix-reminder-2.service")));

        // Cleared so that the next comparison covers the second Replace alone.
        runner.Calls.Clear();
        timers.Replace([new ReminderTimer(3, new DateTime(2027, 3, 3, 9, 0, 0))]);

        Assert.Equal(
        [
            "systemctl --user show-environment",
            "systemctl --user disable --now ardentix-reminder-1.timer ardentix-reminder-2.timer",
            "systemctl --user daemon-reload",
            "systemctl --user enable --now ardentix-reminder-3.timer",
        ], runner.Calls);
        // Both files of reminders 1 and 2 are gone, while the foreign backup.timer stays.
        Assert.Equal(["ardentix-reminder-3.service", "ardentix-reminder-3.timer", "backup.timer"], folder.Files());
    }

    /// <summary>
    /// Each row names the systemctl verb that fails and the verbs expected in order. After a failed
    /// reload or enable comes one more daemon-reload, so that systemd also drops the units whose
    /// files were removed.
    /// </summary>
    [Theory]
    // No user systemd: nothing is written, and our files of an earlier session go too.
    [InlineData("show-environment", new[] { "show-environment" })]
    // systemd answers but does not take the new units: they are removed again.
    [InlineData("daemon-reload", new[] { "show-environment", "daemon-reload", "daemon-reload" })]
    [InlineData("enable", new[] { "show-environment", "daemon-reload", "enable", "daemon-reload" })]
    public void WhenSystemdDoesNotTakeTheTimersNoUnitFileOfOursStays(string failing, string[] calls)
    {
        using var folder = new TempFolder();
        folder.Write("backup.timer", "[Timer]\n");
        // This timers object never set number 7, so its removal shows that old units are found by
        // their files in the folder and not from memory.
        folder.Write("ardentix-reminder-7.timer", "[Timer]\n");
        folder.Write("ardentix-reminder-7.service", "[Service]\n");
        var runner = new RecordingRunner { Failing = failing };
        var log = new CapturedLog();
        var timers = new SystemdReminderTimers(folder.Path, ShowCommand, runner, log.CreateLogger());

        timers.Replace([new ReminderTimer(1, new DateTime(2027, 3, 2, 9, 0, 0))]);

        // The calls begin with "systemctl --user", so the third word is the verb. Any disable is
        // filtered out, as this test leaves open when one is sent.
        Assert.Equal(calls, runner.Calls.Select(c => c.Split(' ')[2]).Where(c => c != "disable"));
        Assert.Equal(["backup.timer"], folder.Files());
        Assert.Single(log.Messages(LogLevel.Warning), m => m.Contains("shown at the next start", StringComparison.Ordinal));
    }

    /// <summary>
    /// systemd expands % and $ inside ExecStart, so each is doubled: 100% becomes 100%% and $HOME
    /// becomes $$HOME. A quote or backslash gets a backslash before it, since the word is written
    /// in double quotes.
    /// </summary>
    [Theory]
    [InlineData("/usr/bin/ardentix", "\"/usr/bin/ardentix\"")]
    [InlineData("/home/a b/100%/$HOME/x\"y\\z", "\"/home/a b/100%%/$$HOME/x\\\"y\\\\z\"")]
    public void ExecStartWordsStandForThemselves(string argument, string written) =>
        Assert.Equal(written, SystemdReminderTimers.ExecArgument(argument));

    [Fact]
    public void APathWithALineBreakSetsNoTimer()
    {
        using var folder = new TempFolder();
        var runner = new RecordingRunner();
        var log = new CapturedLog();
        // Written into the unit file, the line break would begin a second directive, ExecStartPre.
        // The timer is refused instead: after the probe no command runs.
        var timers = new SystemdReminderTimers(folder.Path, ["/tmp/a\nExecStartPre=/bin/evil"], runner, log.CreateLogger());

        timers.Replace([new ReminderTimer(1, new DateTime(2027, 3, 2, 9, 0, 0))]);

        Assert.Equal(["systemctl --user show-environment"], runner.Calls);
        Assert.DoesNotContain("ardentix-reminder-1.timer", folder.Files());
        Assert.Single(log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void TheUnitFolderIsUnderTheUsersConfigFolder()
    {
        // The lookup answers "/h" for HOME too, so this shows that XDG_CONFIG_HOME wins when both
        // are set.
        Assert.Equal("/c/systemd/user", SystemdReminderTimers.UserUnitFolder(n => n == "XDG_CONFIG_HOME" ? "/c" : "/h"));
        // Here XDG_CONFIG_HOME is "relative"; a path that is not absolute is ignored and HOME is
        // used.
        Assert.Equal("/h/.config/systemd/user", SystemdReminderTimers.UserUnitFolder(n => n == "HOME" ? "/h" : "relative"));
        Assert.Null(SystemdReminderTimers.UserUnitFolder(_ => null));
    }

    private sealed class RecordingRunner : ICommandRunner
    {
        public List<string> Calls { get; } = [];

        /// <summary>The systemctl command that fails (exit 1); the others succeed.</summary>
        public string? Failing { get; init; }

        public int Run(string program, IReadOnlyList<string> arguments)
        {
            Calls.Add(string.Join(' ', [program, .. arguments]));
            // The first argument is --user and the second the verb. The named verb fails at each
            // call, so in the daemon-reload row the second reload fails as well and the files must
            // still go.
            return arguments.Count > 1 && arguments[1] == Failing ? 1 : 0;
        }
    }
}
