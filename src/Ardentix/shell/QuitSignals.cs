using System.Runtime.InteropServices;

namespace Ardentix.Shell;

/// <summary>
/// SIGTERM, SIGINT and SIGHUP ask the window to quit the clean way (scene unloaded, preferences
/// written) instead of ending the process on the spot. A second signal while that runs ends it
/// at once, as the signal would have without the app, and so does <see cref="Grace"/> passing
/// without the quit done: nothing the app waits on can keep it from ending.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    /// <summary>How long the clean quit may take after a signal before the process ends without it.</summary>
    public static readonly TimeSpan Grace = TimeSpan.FromSeconds(5);

    private readonly List<PosixSignalRegistration> _registrations = [];
    private int _received;
    private Timer? _deadline;

    /// <param name="quit">Runs on the signal's thread: it should only ask the frame loop to end.</param>
    /// <param name="exit">Ends the process with a code (the program's own way out).</param>
    public QuitSignals(Action<PosixSignal> quit, Action<int> exit)
    {
        ArgumentNullException.ThrowIfNull(quit);
        ArgumentNullException.ThrowIfNull(exit);
        foreach (PosixSignal signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            _registrations.Add(PosixSignalRegistration.Create(signal, context =>
            {
                if (Interlocked.Increment(ref _received) > 1)
                {
                    return;
                }
                context.Cancel = true;
                int code = 128 + SignalNumber(context.Signal);
                _deadline = new Timer(_ => exit(code), null, Grace, Timeout.InfiniteTimeSpan);
                quit(context.Signal);
            }));
        }
    }

    // PosixSignal's values are negative stand-ins, not the numbers a shell reports.
    private static int SignalNumber(PosixSignal signal) => signal switch
    {
        PosixSignal.SIGHUP => 1,
        PosixSignal.SIGINT => 2,
        _ => 15,
    };

    public void Dispose()
    {
        foreach (PosixSignalRegistration registration in _registrations)
        {
            registration.Dispose();
        }
        _registrations.Clear();
        // The quit is done (or never asked for): the process ends as it means to.
        _deadline?.Dispose();
    }
}
