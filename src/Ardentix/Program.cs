using Ardentix.Engine;
using Ardentix.Engine.Raylib;
using Ardentix.Engine.UI;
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
        Cli.WindowRequest? window = Cli.CliApp.WindowRequest(args);
        if (window is null)
        {
            return Cli.CliApp.RunInConsole(args);
        }

        var options = RaylibHostOptions.Parse(args, out var error);
        if (error is not null)
        {
            Console.Error.WriteLine(error);
            return 2;
        }

        using var host = RaylibHost.Open(options, Console.Error);
        if (host is null)
        {
            return 2;
        }

        var scene = new Scene();
        if (args.Contains("--gallery"))
        {
            UICanvas canvas = UIFactory.CreateCanvas(scene);
            UIGallery.Build(canvas);
            canvas.TextMeasurer = new DrawSinkTextMeasurer(host.Sink);
            return host.Run(new FrameLoop(scene));
        }

        using AppServices services = AppServices.CreateDesktop(AppPaths.FromEnvironment(), Environment.GetEnvironmentVariable, window.Verbose);
        services.DeviceFacts.GraphicsDeviceName = host.GraphicsDeviceName;
        services.RegisterInto(scene);
        scene.Services.Register<IPictureRenderer>(new OffscreenPictureRenderer(host.Sink));
        MainScene main = MainSceneBuilder.Build(scene, services.SceneOptions());
        main.Canvas.TextMeasurer = new DrawSinkTextMeasurer(host.Sink);
        return host.Run(new FrameLoop(scene), () => services.Shutdown(scene));
    }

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
