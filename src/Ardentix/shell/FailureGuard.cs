using Microsoft.Extensions.Logging;

namespace Ardentix.Shell;

/// <summary>
/// The window's way out of an error: an exception on the frame thread, on another thread or in a
/// task nobody awaited is logged with its stack, the clean quit still runs (so preferences are
/// written if they can be), the user gets one line on stderr, and the exit code is 1. Only the
/// program ends the process: the guard is handed its way out.
/// </summary>
public sealed class FailureGuard
{
    /// <summary>The exit code after an error.</summary>
    public const int FailureExitCode = 1;

    // How long a failing background thread waits for the frame thread's clean quit before it saves alone.
    private static readonly TimeSpan CleanQuitWait = TimeSpan.FromSeconds(10);

    private readonly ILogger _logger;
    private readonly TextWriter _error;
    private readonly string _logFile;
    private readonly Action<int> _exit;
    private readonly TaskCompletionSource _quitDone = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private volatile bool _failed;
    private int _reported;
    private Action? _requestStop;

    /// <param name="exit">Ends the process with the code given, after a background thread failed (the runtime would end it anyway).</param>
    public FailureGuard(ILogger logger, TextWriter error, string logFile, Action<int> exit)
    {
        ArgumentNullException.ThrowIfNull(logger);
        ArgumentNullException.ThrowIfNull(error);
        ArgumentException.ThrowIfNullOrEmpty(logFile);
        ArgumentNullException.ThrowIfNull(exit);
        _logger = logger;
        _error = error;
        _logFile = logFile;
        _exit = exit;
    }

    /// <summary>True once an error elsewhere asks the frame loop to end.</summary>
    public bool Failed => _failed;

    /// <summary>The one line the user sees.</summary>
    public string StoppedLine => $"Ardentix stopped after an error; details in {_logFile}";

    /// <summary>
    /// Runs <paramref name="session"/> (the frame loop), then <paramref name="cleanQuit"/> when it
    /// threw or an error elsewhere ended it. Returns the session's exit code, or 1 after an error.
    /// </summary>
    public int Run(Func<int> session, Action cleanQuit)
    {
        ArgumentNullException.ThrowIfNull(session);
        ArgumentNullException.ThrowIfNull(cleanQuit);
        int code;
        try
        {
            code = session();
        }
        catch (Exception e)
        {
            _logger.LogCritical(e, "Ardentix stopped after an error: {0}", e.Message);
            _failed = true;
            QuitQuietly(cleanQuit);
            code = FailureExitCode;
        }
        if (_failed)
        {
            Report();
            code = FailureExitCode;
        }
        _quitDone.TrySetResult();
        return code;
    }

    /// <summary>
    /// Catches what no one else does, process-wide, until the returned watch is disposed:
    /// <paramref name="requestStop"/> asks the frame loop to end (from any thread);
    /// <paramref name="saveAlone"/> saves what it can when the frame thread does not answer.
    /// </summary>
    public IDisposable Watch(Action saveAlone, Action requestStop)
    {
        ArgumentNullException.ThrowIfNull(saveAlone);
        ArgumentNullException.ThrowIfNull(requestStop);
        _requestStop = requestStop;
        UnhandledExceptionEventHandler threadFailed = (_, e) => OnThreadFailed(e.ExceptionObject as Exception, saveAlone);
        EventHandler<UnobservedTaskExceptionEventArgs> taskFailed = (_, e) =>
        {
            e.SetObserved();
            // The runtime wraps the task's one failure: its own message says what went wrong.
            OnTaskFailed(e.Exception.InnerExceptions is [Exception only] ? only : e.Exception);
        };
        AppDomain.CurrentDomain.UnhandledException += threadFailed;
        TaskScheduler.UnobservedTaskException += taskFailed;
        return new Unhook(() =>
        {
            AppDomain.CurrentDomain.UnhandledException -= threadFailed;
            TaskScheduler.UnobservedTaskException -= taskFailed;
            _requestStop = null;
        });
    }

    /// <summary>
    /// A task failed and nobody awaited it: logged, and the frame loop is asked to end with the
    /// clean quit. Returns at once.
    /// </summary>
    public void OnTaskFailed(Exception exception)
    {
        _logger.LogCritical(exception, "A background task failed: {0}", exception.Message);
        _failed = true;
        _requestStop?.Invoke();
    }

    // The runtime ends the process once this returns, so the thread waits here for the frame
    // thread's clean quit, or saves alone when the frame thread does not finish it in time.
    private void OnThreadFailed(Exception? exception, Action saveAlone)
    {
        _logger.LogCritical(exception, "A background thread failed: {0}", exception?.Message ?? "unknown error");
        _failed = true;
        _requestStop?.Invoke();
        if (!_quitDone.Task.Wait(CleanQuitWait))
        {
            QuitQuietly(saveAlone);
            Report();
        }
        _exit(FailureExitCode);
    }

    private void QuitQuietly(Action quit)
    {
        try
        {
            quit();
        }
        catch (Exception e)
        {
            _logger.LogError(e, "The clean quit after the error failed too: {0}", e.Message);
        }
    }

    private void Report()
    {
        if (Interlocked.Exchange(ref _reported, 1) == 0)
        {
            _error.WriteLine(StoppedLine);
            _error.Flush();
        }
    }

    private sealed class Unhook(Action unhook) : IDisposable
    {
        private Action? _unhook = unhook;

        public void Dispose() => Interlocked.Exchange(ref _unhook, null)?.Invoke();
    }
}
