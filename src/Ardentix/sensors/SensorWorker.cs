using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.ExceptionServices;

namespace Ardentix.Sensors;

/// <summary>
/// A thread that does the /sys and /proc reads of its callers, who wait for any one read at most
/// <see cref="Deadline"/>. A read the kernel hands to a driver cannot be called off: when one does
/// not answer, its thread is given up (it ends if the read ever returns), the job runs again on a
/// fresh thread, and the file is never read again in this process. Code already running on a
/// worker reads in place, so a job of many reads costs one hand-over.
/// </summary>
internal sealed class SensorWorker : IDisposable
{
    /// <summary>How long one read may take before its source counts as missing.</summary>
    public static readonly TimeSpan Deadline = TimeSpan.FromMilliseconds(100);

    /// <summary>The reason given for a file whose read was given up.</summary>
    public const string NoAnswer = "did not answer within 100 ms";

    // How often a waiting caller looks whether the read in progress has passed the deadline.
    private static readonly TimeSpan CheckInterval = TimeSpan.FromMilliseconds(20);

    private static readonly ConcurrentDictionary<string, byte> HungPaths = new(StringComparer.Ordinal);

    [ThreadStatic]
    private static Runner? s_threadRunner;

    private readonly string _name;
    private readonly Lock _lock = new();
    private Runner? _runner;
    private bool _disposed;
    private Action? _runStateJob;
    private Func<object?, object?>? _stateJob;
    private object? _state;
    private object? _stateResult;

    public SensorWorker(string name) => _name = name;

    /// <summary>The worker of reads made outside any other worker's job.</summary>
    public static SensorWorker Shared { get; } = new("Sensor reads");

    /// <summary>True on a worker's thread, where reads are watched and run in place.</summary>
    public static bool OnWorker => s_threadRunner is not null;

    /// <summary>Threads given up so far, each held by a read that did not answer.</summary>
    public static int GivenUpThreads => Volatile.Read(ref s_givenUp);

    private static int s_givenUp;

    /// <summary>Whether a read of <paramref name="path"/> was given up: it is not tried again.</summary>
    public static bool IsHung(string path) => !HungPaths.IsEmpty && HungPaths.ContainsKey(path);

    /// <summary>Runs <paramref name="job"/> on this worker's thread (in place on any worker) and waits for it; its exception is rethrown here.</summary>
    public void Run(Action job)
    {
        ArgumentNullException.ThrowIfNull(job);
        if (s_threadRunner is not null)
        {
            job();
            return;
        }
        lock (_lock)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            while (true)
            {
                Runner runner = _runner ??= new Runner(_name);
                if (runner.TryRun(job, out ExceptionDispatchInfo? error))
                {
                    error?.Throw();
                    return;
                }
                // Held by a read now marked as not answering: that read is skipped on the fresh thread.
                Interlocked.Increment(ref s_givenUp);
                _runner = null;
            }
        }
    }

    /// <summary>
    /// <paramref name="job"/>(<paramref name="state"/>), run as <see cref="Run(Action)"/> runs it,
    /// with no allocation when <paramref name="job"/> is a static lambda (a listing made on every
    /// reading of an empty folder allocates nothing).
    /// </summary>
    public object? Run(Func<object?, object?> job, object? state)
    {
        ArgumentNullException.ThrowIfNull(job);
        if (s_threadRunner is not null)
            return job(state);
        lock (_lock)
        {
            (_stateJob, _state) = (job, state);
            try
            {
                Run(_runStateJob ??= () => _stateResult = _stateJob!(_state));
                return _stateResult;
            }
            finally
            {
                (_stateJob, _state, _stateResult) = (null, null, null);
            }
        }
    }

    /// <summary>The value of <paramref name="job"/>, run as <see cref="Run(Action)"/> runs it.</summary>
    public T Run<T>(Func<T> job)
    {
        ArgumentNullException.ThrowIfNull(job);
        if (s_threadRunner is not null)
            return job();
        T result = default!;
        Run(() => { result = job(); });
        return result;
    }

    /// <summary>Marks the start of a read of <paramref name="path"/> on a worker; 0 elsewhere.</summary>
    public static long BeginRead(string path) => s_threadRunner?.Begin(path) ?? 0;

    /// <summary>Marks the end of the read <paramref name="token"/> began; on a thread given up it ends the job.</summary>
    public static void EndRead(long token)
    {
        if (token != 0)
            s_threadRunner!.End(token);
    }

    /// <summary>
    /// A buffer of this worker thread to read into: a thread given up may still write into it when
    /// its read returns, never into a buffer a fresh thread is using.
    /// </summary>
    public static Span<byte> Scratch(int length) => s_threadRunner!.Scratch(length);

    public void Dispose()
    {
        lock (_lock)
        {
            _disposed = true;
            _runner?.Quit();
            _runner = null;
        }
    }

    /// <summary>Thrown on a thread given up when its read returns at last: it unwinds the job, which a fresh thread has done.</summary>
    private sealed class GivenUpException : Exception
    {
        public GivenUpException()
            : base("a sensor read that was given up returned")
        {
        }
    }

    // The events live as long as the thread: one given up may wake at any time and must find them.
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "A thread given up may still use its events.")]
    private sealed class Runner
    {
        private const long GivenUp = -1;

        private readonly AutoResetEvent _start = new(false);
        private readonly ManualResetEventSlim _done = new(false);
        private Action? _job;
        private ExceptionDispatchInfo? _error;
        private bool _quit;
        private byte[] _scratch = new byte[256];

        // The read in progress: its token (0 when none, GivenUp once given up), path and start.
        private long _reading;
        private long _lastToken;
        private string _path = string.Empty;
        private long _since;

        public Runner(string name)
        {
            new Thread(Loop) { IsBackground = true, Name = name }.Start();
        }

        public bool TryRun(Action job, out ExceptionDispatchInfo? error)
        {
            _job = job;
            _error = null;
            _done.Reset();
            _start.Set();
            while (!_done.Wait(CheckInterval))
            {
                if (TryGiveUp())
                {
                    error = null;
                    return false;
                }
            }
            error = _error;
            return true;
        }

        public void Quit()
        {
            _quit = true;
            _start.Set();
        }

        public long Begin(string path)
        {
            if (Volatile.Read(ref _reading) == GivenUp)
                throw new GivenUpException();
            _path = path;
            Volatile.Write(ref _since, Stopwatch.GetTimestamp());
            long token = ++_lastToken;
            Volatile.Write(ref _reading, token);
            return token;
        }

        public void End(long token)
        {
            if (Interlocked.CompareExchange(ref _reading, 0, token) != token)
                throw new GivenUpException();
        }

        public Span<byte> Scratch(int length)
        {
            if (_scratch.Length < length)
                _scratch = new byte[Math.Max(length, _scratch.Length * 2)];
            return _scratch.AsSpan(0, length);
        }

        // Read like a sequence lock: the path and start belong to the token only if it is unchanged after them.
        private bool TryGiveUp()
        {
            long token = Volatile.Read(ref _reading);
            if (token <= 0)
                return false;
            long since = Volatile.Read(ref _since);
            string path = Volatile.Read(ref _path);
            Interlocked.MemoryBarrier();
            if (Volatile.Read(ref _reading) != token || Stopwatch.GetElapsedTime(since) < Deadline)
                return false;
            if (Interlocked.CompareExchange(ref _reading, GivenUp, token) != token)
                return false;
            HungPaths.TryAdd(path, 0);
            return true;
        }

        private void Loop()
        {
            s_threadRunner = this;
            while (true)
            {
                _start.WaitOne();
                if (_quit)
                    return;
                try
                {
                    _job!();
                }
                catch (GivenUpException)
                {
                    return;
                }
                catch (Exception e)
                {
                    _error = ExceptionDispatchInfo.Capture(e);
                }
                if (Volatile.Read(ref _reading) == GivenUp)
                    return;
                _job = null;
                _done.Set();
            }
        }
    }
}
