using System.Reflection;
using Ardentix.Engine;
using Ardentix.Engine.Raylib;
using Ardentix.Engine.UI;
using Ardentix.Platform;
using Microsoft.Extensions.Logging;

namespace Ardentix.Shell;

/// <summary>
/// The app in its window, from the first log line to the exit code: 0 after a quit, 1 after an
/// error (logged, the clean quit run), 2 when no window can open.
/// </summary>
internal static class WindowApp
{
    /// <param name="exit">Ends the process at once, for the failures after which it cannot go on (a lost display, a failed thread).</param>
    /// <param name="metrics">Where to serve the runs' and the sensors' series while the window is open; null serves nothing.</param>
    public static int Run(IReadOnlyList<string> args, RaylibHostOptions options, bool verbose, Action<int> exit, Metrics.MetricsAddress? metrics = null)
    {
        AppPaths paths = AppPaths.FromEnvironment();
        StartupJitProfile.Start(paths.DataDir);
        ILoggerFactory logging = AppLogging.Create(paths.DataDir, verbose: verbose);
        ILogger logger = logging.CreateLogger("Ardentix");
        string display = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
        logger.LogInformation("Ardentix {0} starting on display {1}", Version, display.Length == 0 ? "(none)" : display);
        var guard = new FailureGuard(logger, Console.Error, Path.Combine(paths.DataDir, AppLogging.LogFileName), exit);

        // Asked to serve and cannot: said before any window opens, as the commands say it.
        Metrics.MetricsServer? server = null;
        if (metrics is not null)
        {
            server = Metrics.MetricsServer.Start(metrics, Environment.GetEnvironmentVariable, Console.Error);
            if (server is null)
            {
                logging.Dispose();
                return FailureGuard.FailureExitCode;
            }
        }
        using var served = new MetricsLifetime(server);

        // The services need no window: they are made while the window opens, which takes the
        // longest part of the start.
        bool gallery = args.Contains("--gallery");
        Task<AppServices>? servicesMade = gallery ? null : Task.Run(() => AppServices.CreateDesktop(paths, Environment.GetEnvironmentVariable, verbose, logging));
        using RaylibHost? host = RaylibHost.Open(options, Console.Error, exit, line => logger.LogInformation("{0}", line));
        if (host is null)
        {
            DisposeQuietly(servicesMade, logger);
            logging.Dispose();
            return RaylibTraceLog.NoWindowExitCode;
        }
        host.FrameShown = frame =>
        {
            if (frame == 1)
                logger.LogInformation("First frame shown {0:F3} s after the start", SecondsSinceStart());
        };

        var scene = new Scene();
        AppServices? services = null;
        Action cleanQuit = Once(() =>
        {
            if (services is null)
                scene.Unload();
            else
                services.Shutdown(scene);
        });
        using IDisposable watch = guard.Watch(saveAlone: () => services?.Preferences.Flush(), requestStop: host.RequestStop);
        using var signals = new QuitSignals(signal =>
        {
            logger.LogInformation("{0} received: quitting", signal);
            host.RequestStop();
        }, exit);
        DisplayLoss.OnLost(() =>
        {
            logger.LogError("The X display {0} went away: quitting", display);
            cleanQuit();
            Console.Error.WriteLine(guard.StoppedLine);
        }, () => exit(FailureGuard.FailureExitCode));

        try
        {
            return guard.Run(() =>
            {
                if (servicesMade is null)
                {
                    UICanvas canvas = UIFactory.CreateCanvas(scene);
                    UIGallery.Build(canvas);
                    canvas.TextMeasurer = new DrawSinkTextMeasurer(host.Sink);
                    return host.Run(new FrameLoop(scene), cleanQuit);
                }

                services = servicesMade.GetAwaiter().GetResult();
                services.DeviceFacts.GraphicsDeviceName = host.GraphicsDeviceName;
                services.RegisterInto(scene);
                if (server is not null)
                {
                    var runs = new Runs.RunAnnouncer();
                    server.Follow(runs);
                    scene.Services.Register(runs);
                }
                scene.Services.Register<IPictureRenderer>(new OffscreenPictureRenderer(host.Sink));
                scene.Services.Register(host.GraphicsLimits);
                MainScene main = MainSceneBuilder.Build(scene, services.SceneOptions());
                main.Canvas.TextMeasurer = new DrawSinkTextMeasurer(host.Sink);
                return host.Run(new FrameLoop(scene), cleanQuit);
            }, cleanQuit);
        }
        finally
        {
            if (services is null)
            {
                DisposeQuietly(servicesMade, logger);
                logging.Dispose();
            }
            else
            {
                services.Dispose();
            }
        }
    }

    /// <summary>The build's version, as the log's first line gives it.</summary>
    public static string Version =>
        typeof(WindowApp).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(WindowApp).Assembly.GetName().Version?.ToString()
        ?? "unknown";

    /// <summary>Wall seconds since this process started (start-up is measured against a bare window's).</summary>
    public static double SecondsSinceStart()
    {
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        return (TimeProvider.System.GetLocalNow().LocalDateTime - self.StartTime).TotalSeconds;
    }

    private static void DisposeQuietly(Task<AppServices>? servicesMade, ILogger logger)
    {
        try
        {
            servicesMade?.GetAwaiter().GetResult().Dispose();
        }
        catch (Exception e)
        {
            logger.LogWarning("The services made for a window that did not open failed: {0}", e.Message);
        }
    }

    /// <summary>Closes the endpoint as the window's run ends, whichever way it ends.</summary>
    private sealed class MetricsLifetime(Metrics.MetricsServer? server) : IDisposable
    {
        public void Dispose() => server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    // The clean quit may be asked for from the loop's end, the failure path and a lost display; it runs once.
    private static Action Once(Action action)
    {
        int ran = 0;
        return () =>
        {
            if (Interlocked.Exchange(ref ran, 1) == 0)
                action();
        };
    }
}
