using System.CommandLine;
using System.CommandLine.Invocation;
using Ardentix.Desktop;
using Ardentix.Platform;
using Microsoft.Extensions.Logging;

namespace Ardentix.Cli;

/// <summary>
/// `ardentix --remove-reminder-timers`, which the user uninstall runs and a package's user runs
/// before removing it: the reminder timers' own removal (stopped, then their unit files deleted),
/// touching nothing else, not even the log file, so an uninstall leaves nothing of its own behind.
/// </summary>
internal sealed class RemoveReminderTimers(CliEnvironment environment) : SynchronousCommandLineAction
{
    public const string OptionName = "--remove-reminder-timers";

    public override int Invoke(ParseResult parseResult)
    {
        string? folder = SystemdReminderTimers.UserUnitFolder(environment.Variables);
        if (folder is null)
            return CliExitCode.Success;
        using ILoggerFactory logging = AppLogging.ConsoleOnly(environment.Verbose);
        new SystemdReminderTimers(folder, [OptionName], new ProcessCommandRunner(), logging.CreateLogger<SystemdReminderTimers>()).Replace([]);
        return CliExitCode.Success;
    }
}
