using System.Runtime.InteropServices;

namespace Ardentix.Cli;

/// <summary>
/// The command line's one rule on signals, for every command: Ctrl+C (SIGINT) or SIGTERM cancels
/// the command's token, the command ends the clean way (what it measured printed and kept), and
/// the exit code is <see cref="CliExitCode.Interrupted"/>. A command that has not ended
/// <see cref="Grace"/> after the signal (one held in a call that cannot be called off) is ended
/// with that code all the same; a second signal ends the process at once, as without the app.
/// </summary>
public sealed class CliSignals : IDisposable
{
    /// <summary>How long a command has to end after a signal before the process ends without it.</summary>
    public static readonly TimeSpan Grace = TimeSpan.FromSeconds(2);

    private readonly CancellationTokenSource _interrupt = new();
    private readonly PosixSignalRegistration[] _registrations;
    private readonly Action<int> _exit;
    private Timer? _deadline;
    private int _received;

    /// <param name="exit">Ends the process with a code when the command outlives <see cref="Grace"/> (the program's own way out).</param>
    public CliSignals(Action<int> exit)
    {
        ArgumentNullException.ThrowIfNull(exit);
        _exit = exit;
        _registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal),
        ];
    }

    /// <summary>Cancelled by the first signal.</summary>
    public CancellationToken Token => _interrupt.Token;

    /// <summary>The exit code of a command that returned <paramref name="code"/>: interrupted whenever a signal came while it ran.</summary>
    public static int ExitCode(int code, CancellationToken interrupt) =>
        interrupt.IsCancellationRequested && code != CliExitCode.Usage ? CliExitCode.Interrupted : code;

    /// <summary>Acts as the first signal would (the tests' way to send one).</summary>
    internal void Interrupt()
    {
        if (Interlocked.Increment(ref _received) > 1)
            return;
        _deadline = new Timer(_ => End(), null, Grace, Timeout.InfiniteTimeSpan);
        _interrupt.Cancel();
    }

    public void Dispose()
    {
        foreach (PosixSignalRegistration registration in _registrations)
            registration.Dispose();
        _deadline?.Dispose();
        _interrupt.Dispose();
    }

    private void OnSignal(PosixSignalContext context)
    {
        if (Volatile.Read(ref _received) > 0)
            return;
        context.Cancel = true;
        Interrupt();
    }

    private void End()
    {
        try
        {
            Console.Out.Flush();
            Console.Error.WriteLine($"ardentix: interrupted; the command did not end within {Grace.TotalSeconds:0} s of the signal.");
        }
        catch (IOException)
        {
        }
        _exit(CliExitCode.Interrupted);
    }
}
