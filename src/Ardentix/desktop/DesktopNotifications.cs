using System.Reflection;
using System.Text.Json;
using Ardentix.Platform;
using Microsoft.Extensions.Logging;

namespace Ardentix.Desktop;

/// <summary>
/// The app's local notifications on the desktop. A schedule file in the data folder says what is
/// pending and what was shown; timers (where the desktop has them) start the app to show what
/// falls due, and whatever is due is also shown at the app's next start. Failures are logged and
/// leave the app running: the reminders are then simply not shown.
/// </summary>
public sealed class DesktopNotifications : INotifications, IDisposable
{
    public const string FileName = "reminders.json";

    /// <summary>Starts the app only to show the due notifications, without a window.</summary>
    public const string ShowDueOption = "--show-due-reminders";

    private readonly Lock _lock = new();
    private readonly INotificationDisplay _display;
    private readonly IReminderTimers? _timers;
    private readonly TimeProvider _time;
    private readonly ILogger _logger;
    private readonly AtomicFileWriter _writer;
    private static readonly TimeSpan SaveWait = TimeSpan.FromSeconds(10);
    private Task _timersSet = Task.CompletedTask;
    private bool _timersQueued;
    private Task _saved = Task.CompletedTask;
    private bool _saveQueued;
    // A write of this process is on its way: the file may hold an earlier one of its own writes.
    private bool _writing;
    // The schedule as this process last read or changed it, and the file's bytes then: a file
    // changed by another process (a timer showing what fell due) is read again before a change.
    private ReminderScheduleFile? _schedule;
    private byte[]? _fileContent;
    private string? _readFailure;

    public DesktopNotifications(string dataDir, INotificationDisplay display, IReminderTimers? timers, TimeProvider time, ILogger logger,
        AtomicFileWriter? writer = null)
    {
        _writer = writer ?? AtomicFileWriter.Default;
        FilePath = Path.Combine(dataDir, FileName);
        _display = display;
        _timers = timers;
        _time = time;
        _logger = logger;
    }

    public string FilePath { get; }

    /// <summary>Completes when the schedule file holds the last change.</summary>
    public Task WhenSaved
    {
        get
        {
            lock (_lock)
                return _saved;
        }
    }

    /// <summary>Completes when the timers match the schedule as it was at the last change.</summary>
    public Task WhenTimersSet
    {
        get
        {
            lock (_lock)
                return _timersSet;
        }
    }

    /// <summary>
    /// The desktop's notifications: shown on the session bus, woken by systemd user timers. Runs
    /// with their own folders (tests, side-by-side runs) get no timers: they would outlive the run
    /// and start an app that looks in the default folders.
    /// </summary>
    public static DesktopNotifications ForDesktop(AppPaths paths, Func<string, string?> environment, ILoggerFactory logging, TimeProvider time)
    {
        ArgumentNullException.ThrowIfNull(paths);
        ArgumentNullException.ThrowIfNull(environment);
        ArgumentNullException.ThrowIfNull(logging);
        var display = new FreedesktopNotifier(ScreenSaverInhibitor.SessionBusAddress(environment), logging.CreateLogger<FreedesktopNotifier>());
        IReminderTimers? timers = null;
        bool ownFolders = !string.IsNullOrEmpty(environment(AppPaths.ConfigDirVariable)) || !string.IsNullOrEmpty(environment(AppPaths.DataDirVariable))
            || paths != AppPaths.From(environment);
        // Only the app itself sets timers: a benchmark or test host hosting these services would
        // leave units behind that start that host.
        bool isTheApp = Assembly.GetEntryAssembly() == typeof(DesktopNotifications).Assembly;
        string? unitFolder = SystemdReminderTimers.UserUnitFolder(environment);
        IReadOnlyList<string>? command = ShowDueCommand(environment);
        if (!ownFolders && isTheApp && unitFolder is not null && command is not null)
            timers = new SystemdReminderTimers(unitFolder, command, new ProcessCommandRunner(), logging.CreateLogger<SystemdReminderTimers>());
        return new DesktopNotifications(paths.DataDir, display, timers, time, logging.CreateLogger<DesktopNotifications>());
    }

    /// <summary>
    /// How this very program is started to show the due notifications: from a package or a user
    /// install, the launcher on the PATH that leads to it (<c>/usr/bin/ardentix</c>,
    /// <c>~/.local/bin/ardentix</c>), which an upgrade keeps; otherwise the program file itself.
    /// </summary>
    internal static IReadOnlyList<string>? ShowDueCommand(Func<string, string?> environment)
    {
        string? process = Environment.ProcessPath;
        if (string.IsNullOrEmpty(process))
            return null;
        string assembly = typeof(DesktopNotifications).Assembly.Location;
        // Run as "dotnet ardentix.dll": the host needs the app's file.
        bool hosted = Path.GetFileNameWithoutExtension(process) == "dotnet" && !string.IsNullOrEmpty(assembly);
        if (hosted)
            return [process, assembly, ShowDueOption];
        return [InstalledLauncher(process, InstallLaunchers(environment)) ?? process, ShowDueOption];
    }

    /// <summary>Where the package and the user install put the launcher.</summary>
    internal static IEnumerable<string> InstallLaunchers(Func<string, string?> environment)
    {
        yield return "/usr/bin/ardentix";
        string? home = environment("HOME");
        if (!string.IsNullOrEmpty(home) && Path.IsPathRooted(home))
            yield return Path.Combine(home, ".local", "bin", "ardentix");
    }

    /// <summary>The first of <paramref name="launchers"/> that leads (through its links) to <paramref name="program"/>; null when none does.</summary>
    internal static string? InstalledLauncher(string program, IEnumerable<string> launchers)
    {
        string target = FinalPath(program);
        foreach (string launcher in launchers)
        {
            if (File.Exists(launcher) && string.Equals(FinalPath(launcher), target, StringComparison.Ordinal))
                return launcher;
        }
        return null;
    }

    private static string FinalPath(string path)
    {
        try
        {
            return Path.GetFullPath(File.ResolveLinkTarget(path, returnFinalTarget: true)?.FullName ?? path);
        }
        catch (IOException)
        {
            return Path.GetFullPath(path);
        }
    }

    public void CancelAll()
    {
        lock (_lock)
        {
            ReminderScheduleFile schedule = Current();
            if (schedule.Shown.Count > 0)
                _display.Close(schedule.Shown);
            schedule.Shown.Clear();
            schedule.Reminders.Clear();
            QueueSave(timersChanged: true);
        }
    }

    public void RegisterChannel(NotificationChannel channel)
    {
        ArgumentNullException.ThrowIfNull(channel);
        lock (_lock)
        {
            ReminderScheduleFile schedule = Current();
            schedule.Channels.RemoveAll(c => c.Id == channel.Id);
            schedule.Channels.Add(channel);
            QueueSave(timersChanged: false);
        }
    }

    public int Schedule(LocalNotification notification, string channelId)
    {
        ArgumentNullException.ThrowIfNull(notification);
        lock (_lock)
        {
            ReminderScheduleFile schedule = Current();
            int id = schedule.NextId++;
            schedule.Reminders.Add(new ScheduledReminder
            {
                Id = id,
                ChannelId = channelId,
                Title = notification.Title,
                Text = notification.Text,
                Icon = notification.SmallIcon,
                FireTime = DateTime.SpecifyKind(notification.FireTime, DateTimeKind.Unspecified),
            });
            QueueSave(timersChanged: true);
            return id;
        }
    }

    /// <summary>
    /// Shows every notification whose time has come, each once: it leaves the schedule before it
    /// is shown, so a crash while showing cannot show it again. Returns how many were due.
    /// </summary>
    public int ShowDue()
    {
        // This process's own changes reach the file before it is looked at for what fell due.
        WhenSaved.Wait(SaveWait);
        lock (_lock)
        {
            ReminderScheduleFile schedule = Current();
            DateTime now = DateTime.SpecifyKind(_time.GetLocalNow().DateTime, DateTimeKind.Unspecified);
            List<ScheduledReminder> due = [.. schedule.Reminders.Where(r => r.FireTime <= now).OrderBy(r => r.FireTime)];
            if (due.Count == 0)
                return 0;
            schedule.Reminders.RemoveAll(due.Contains);
            if (!Save(schedule, timersChanged: false))
            {
                // Unsaved, they stay due: the file keeps them for the next look.
                _schedule = null;
                return 0;
            }
            foreach (ScheduledReminder reminder in due)
            {
                if (_display.Show(reminder.Title, reminder.Text, reminder.Icon) is ShownNotification shown)
                    schedule.Shown.Add(shown);
            }
            Save(schedule, timersChanged: false);
            return due.Count;
        }
    }

    /// <summary>The pending notifications, earliest first.</summary>
    public IReadOnlyList<(int Id, LocalNotification Notification, string ChannelId)> Pending()
    {
        lock (_lock)
        {
            return [.. Current().Reminders.OrderBy(r => r.FireTime).Select(r => (r.Id, new LocalNotification
            {
                Title = r.Title,
                Text = r.Text,
                SmallIcon = r.Icon,
                LargeIcon = r.Icon,
                FireTime = r.FireTime,
            }, r.ChannelId))];
        }
    }

    // The schedule to change: the one in memory, unless another process has written the file
    // since (a change of this process still on its way to the file wins). The file is compared by
    // its bytes, not its write time: two writes within a clock tick of the file system share one.
    private ReminderScheduleFile Current()
    {
        if (_schedule is null)
            return Load();
        if (!_saveQueued && !_writing && ReadBytes(out byte[]? content) && !SameContent(content, _fileContent))
            return Load();
        return _schedule;
    }

    private static bool SameContent(byte[]? a, byte[]? b) => a is null ? b is null : b is not null && a.AsSpan().SequenceEqual(b);

    private ReminderScheduleFile Load()
    {
        _schedule = new ReminderScheduleFile();
        if (!ReadBytes(out byte[]? content))
        {
            _logger.LogWarning("Reminder schedule {0} unreadable, starting empty: {1}", FilePath, _readFailure);
            return _schedule;
        }
        _fileContent = content;
        if (content is null)
            return _schedule;
        try
        {
            _schedule = JsonSerializer.Deserialize(content, ReminderScheduleJsonContext.Default.ReminderScheduleFile) ?? _schedule;
        }
        catch (JsonException e)
        {
            // A damaged schedule loses its reminders, not the app: the next change writes a fresh one.
            string reason = e.Message;
            _logger.LogWarning("Reminder schedule {0} unreadable, starting empty: {1}", FilePath, reason);
        }
        return _schedule;
    }

    // The file's bytes, null when there is no file; false when it cannot be read now.
    private bool ReadBytes(out byte[]? content)
    {
        content = null;
        try
        {
            content = File.ReadAllBytes(FilePath);
            return true;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _readFailure = e.Message;
            return false;
        }
    }

    private bool Save(ReminderScheduleFile schedule, bool timersChanged)
    {
        byte[] content = Serialize(schedule);
        bool saved = Write(content);
        if (saved)
            _fileContent = content;
        if (saved && timersChanged)
            QueueTimers();
        return saved;
    }

    private static byte[] Serialize(ReminderScheduleFile schedule) =>
        JsonSerializer.SerializeToUtf8Bytes(schedule, ReminderScheduleJsonContext.Default.ReminderScheduleFile);

    private bool Write(byte[] content)
    {
        try
        {
            _writer.Write(FilePath, content);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            string reason = e.Message;
            _logger.LogWarning("Reminder schedule {0} not saved: {1}", FilePath, reason);
            return false;
        }
    }

    // A change is written off the calling thread (the frame thread schedules the reminders at the
    // start, and a synced write can take a slow disk tens of milliseconds); changes in quick
    // succession come to one write of the schedule as it is by then.
    private void QueueSave(bool timersChanged)
    {
        if (timersChanged)
            QueueTimers();
        if (_saveQueued)
            return;
        _saveQueued = true;
        _saved = _saved.ContinueWith(_ => SaveQueued(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    private void SaveQueued()
    {
        ReminderScheduleFile snapshot;
        lock (_lock)
        {
            _saveQueued = false;
            if (_schedule is null)
                return;
            snapshot = _schedule.Snapshot();
            _writing = true;
        }
        // Serialised outside the lock: the first serialisation compiles a good deal, and a change
        // made meanwhile must not wait for it.
        byte[] content = Serialize(snapshot);
        bool saved = false;
        try
        {
            saved = Write(content);
        }
        finally
        {
            lock (_lock)
            {
                _writing = false;
                // The file now holds these bytes, though a later change may already wait to replace them.
                if (saved)
                    _fileContent = content;
            }
        }
    }

    // The timers follow the file off the frame thread; changes in quick succession (a cancel and
    // four new reminders) come to one update that reads the file as it is by then.
    private void QueueTimers()
    {
        if (_timers is null || _timersQueued)
            return;
        _timersQueued = true;
        _timersSet = _timersSet.ContinueWith(_ => SetTimers(), CancellationToken.None,
            TaskContinuationOptions.None, TaskScheduler.Default);
    }

    private void SetTimers()
    {
        ReminderTimer[] pending;
        lock (_lock)
        {
            _timersQueued = false;
            DateTime now = DateTime.SpecifyKind(_time.GetLocalNow().DateTime, DateTimeKind.Unspecified);
            pending = [.. Current().Reminders.Where(r => r.FireTime > now).OrderBy(r => r.FireTime).Select(r => new ReminderTimer(r.Id, r.FireTime))];
        }
        try
        {
            _timers!.Replace(pending);
        }
        catch (Exception e)
        {
            string reason = e.Message;
            _logger.LogWarning("Reminder timers not set, due reminders are shown at the next start: {0}", reason);
        }
    }

    public void Dispose()
    {
        // A quit right after the start lets the schedule be written and the timers be set, briefly, rather than left half done.
        WhenSaved.Wait(SaveWait);
        WhenTimersSet.Wait(SaveWait);
        (_display as IDisposable)?.Dispose();
    }
}
