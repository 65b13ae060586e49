using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Ardentix.Bench;

/// <summary>
/// Stops a process (SIGSTOP) for a share of every period and lets it go on (SIGCONT) for the
/// rest, on a thread of its own, and counts the time it really kept it stopped: the sleeps fall a
/// little late, so the share asked for is not the share given. The thread asks for a real-time
/// priority (SCHED_FIFO, as root): on a machine full of other work an ordinary thread wakes from
/// a 1 ms sleep tens of milliseconds late, and a stop meant to last 5 ms would last 40. The
/// process is never left stopped.
/// </summary>
internal sealed partial class DutyCycler : IDisposable
{
    private const int SigStop = 19;
    private const int SigCont = 18;

    private readonly int _pid;
    private readonly double _stopSeconds;
    private readonly double _periodSeconds;
    private readonly Thread _thread;
    private volatile bool _stopping;
    private long _stoppedTicks;
    private long _startedAt;
    private long _endedAt;

    /// <param name="pid">The process to stop.</param>
    /// <param name="share">The share of each period to keep it stopped, from 0 to 1.</param>
    /// <param name="periodSeconds">The period.</param>
    public DutyCycler(int pid, double share, double periodSeconds = 0.1)
    {
        _pid = pid;
        _periodSeconds = periodSeconds;
        _stopSeconds = share * periodSeconds;
        _thread = new Thread(Cycle) { IsBackground = true, Name = "duty cycler", Priority = ThreadPriority.Highest };
    }

    /// <summary>When the first stop was sent (a Stopwatch timestamp); 0 before.</summary>
    public long StartedAt => Interlocked.Read(ref _startedAt);

    /// <summary>The share of the wall time since the first stop that the process was really stopped.</summary>
    public double StoppedShare
    {
        get
        {
            long end = Interlocked.Read(ref _endedAt) is long e and > 0 ? e : Stopwatch.GetTimestamp();
            long span = end - StartedAt;
            return StartedAt == 0 || span <= 0 ? 0 : (double)Interlocked.Read(ref _stoppedTicks) / span;
        }
    }

    public DutyCycler Start()
    {
        _thread.Start();
        return this;
    }

    /// <summary>Ends the cycle with the process running; waits for the thread.</summary>
    public void Dispose()
    {
        _stopping = true;
        _thread.Join();
    }

    /// <summary>Whether the thread got its real-time priority; the share is counted either way.</summary>
    public bool RealTime { get; private set; }

    private void Cycle()
    {
        var priority = new SchedParam { Priority = 50 };
        RealTime = SchedSetScheduler(0, SchedFifo, ref priority) == 0;
        try
        {
            while (!_stopping)
            {
                long cycle = Stopwatch.GetTimestamp();
                if (Kill(_pid, SigStop) != 0)
                {
                    break; // the process has ended
                }

                long stoppedAt = Stopwatch.GetTimestamp();
                Interlocked.CompareExchange(ref _startedAt, stoppedAt, 0);
                Until(cycle, _stopSeconds);
                _ = Kill(_pid, SigCont);
                Interlocked.Add(ref _stoppedTicks, Stopwatch.GetTimestamp() - stoppedAt);
                Until(cycle, _periodSeconds);
            }
        }
        finally
        {
            _ = Kill(_pid, SigCont);
            Interlocked.Exchange(ref _endedAt, Stopwatch.GetTimestamp());
        }
    }

    // Sleeps in steps of a millisecond: a spinning thread would take a processor from the workers.
    private static void Until(long from, double seconds)
    {
        while (Stopwatch.GetElapsedTime(from).TotalSeconds < seconds)
        {
            Thread.Sleep(1);
        }
    }

    private const int SchedFifo = 1;

    [StructLayout(LayoutKind.Sequential)]
    private struct SchedParam
    {
        public int Priority;
    }

    // Pid 0 is the calling thread.
    [LibraryImport("libc", EntryPoint = "sched_setscheduler")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static partial int SchedSetScheduler(int pid, int policy, ref SchedParam param);

    [LibraryImport("libc", EntryPoint = "kill")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static partial int Kill(int pid, int signal);
}
