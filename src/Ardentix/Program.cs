using Ardentix.Desktop;
using Ardentix.Engine.Raylib;
using Ardentix.Platform;
using Ardentix.Shell;

namespace Ardentix;

internal static class Program
{
    private static int Main(string[] args)
    {
        if (args is [DesktopNotifications.ShowDueOption])
        {
            return ShowDueReminders();
        }

        // Anything but the window's own options is the command line's: a mistyped command is
        // refused there, never taken for a window run.
        // No arguments at all is the window: its start need not wait for the command table.
        Cli.WindowRequest? window = args.Length == 0 ? new Cli.WindowRequest() : Cli.CliApp.WindowRequest(args);
        if (window is null)
        {
            return Cli.CliApp.RunInConsole(args, End);
        }

        var options = RaylibHostOptions.Parse(args, out var error);
        if (error is not null)
        {
            Console.Error.WriteLine(error);
            return 2;
        }

        if (options.RaisedToMinimum)
        {
            Console.Error.WriteLine($"--size {options.Width}x{options.Height} is below the smallest window, {options.MinWidth}x{options.MinHeight}: it opens at that.");
        }

        return WindowApp.Run(args, options, window.Verbose, End, window.Metrics);
    }

    // The one place that ends the process before Main returns: code below is handed this way out,
    // so nothing a test runs can end the test process.
#pragma warning disable RS0030
    private static void End(int exitCode) => Environment.Exit(exitCode);
#pragma warning restore RS0030

    // A reminder timer starts the app this way: it shows what is due and ends, without a window.
    private static int ShowDueReminders()
    {
        AppPaths paths = AppPaths.FromEnvironment();
        using Microsoft.Extensions.Logging.ILoggerFactory logging = AppLogging.Create(paths.DataDir);
        using DesktopNotifications notifications = DesktopNotifications.ForDesktop(paths, Environment.GetEnvironmentVariable, logging, TimeProvider.System);
        notifications.ShowDue();
        return 0;
    }
}
