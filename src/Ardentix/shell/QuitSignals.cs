using System.Runtime.InteropServices;

namespace Ardentix.Shell;

/// <summary>
/// SIGTERM, SIGINT and SIGHUP ask the window to quit the clean way (scene unloaded, preferences
/// written) instead of ending the process on the spot. A second signal while that runs ends it
/// at once, as the signal would have without the app.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = [];
    private int _received;

    /// <param name="quit">Runs on the signal's thread: it should only ask the frame loop to end.</param>
    public QuitSignals(Action<PosixSignal> quit)
    {
        ArgumentNullException.ThrowIfNull(quit);
        foreach (PosixSignal signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            _registrations.Add(PosixSignalRegistration.Create(signal, context =>
            {
                if (Interlocked.Increment(ref _received) > 1)
                {
                    return;
                }
                context.Cancel = true;
                quit(context.Signal);
            }));
        }
    }

    public void Dispose()
    {
        foreach (PosixSignalRegistration registration in _registrations)
        {
            registration.Dispose();
        }
        _registrations.Clear();
    }
}
