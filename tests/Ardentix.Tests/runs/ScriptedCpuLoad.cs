using Ardentix.Runs;

namespace Ardentix.Tests.Runs;

/// <summary>
/// A CPU load on the test's clock: each worker runs batches back to back, a batch started at
/// second t costing <see cref="BatchUnits"/>(t) sample units (100 ns), and the totals and the
/// published mean move as the real workers' do. <see cref="RunUntil"/> moves the workers on.
/// </summary>
public sealed class ScriptedCpuLoad(int processorCount) : ICpuLoad
{
    private const double UnitsPerSecond = 10_000_000;
    private readonly Queue<int> _latest = new();
    private double[] _batchStarts = [];
    private long _count;
    private long _units;
    private double _now;

    public Func<double, int> BatchUnits { get; set; } = _ => 1000;

    /// <summary>Where set, a batch's cost by worker and second, in place of <see cref="BatchUnits"/>.</summary>
    public Func<int, double, int>? WorkerBatchUnits { get; set; }

    private long[] _workerBatches = [];

    /// <summary>The script's seconds count from the first start rather than from the clock's 0.</summary>
    public bool FromFirstStart { get; set; }

    private double _origin = double.NaN;

    /// <summary>Where the load reads the time when it is read (a scene's clock); without one, <see cref="RunUntil"/> moves it.</summary>
    public Func<double>? Clock { get; set; }

    public int ProcessorCount { get; } = processorCount;

    /// <summary>Every start's worker count, in order.</summary>
    public List<int> Starts { get; } = [];

    public int Workers => _batchStarts.Length;

    /// <summary>Seconds after a start until each worker (by index) gets a processor; null for none; 0 for all by default.</summary>
    public Func<int, double?> StartDelay { get; set; } = _ => 0;

    private double[] _runningFrom = [];

    public int RunningWorkers
    {
        get
        {
            Catch();
            return _runningFrom.Count(t => t <= _now);
        }
    }

    public BatchTotals Totals
    {
        get
        {
            Catch();
            return new((_units << 24) + (_count & ((1L << 24) - 1)));
        }
    }

    public double PublishedMean
    {
        get
        {
            Catch();
            return _published;
        }
    }

    private double _published;

    public long[] WorkerBatches()
    {
        Catch();
        return [.. _workerBatches];
    }

    private void Catch()
    {
        if (Clock is not null && Clock() > _now)
        {
            RunUntil(Clock());
        }
    }

    public void Start(int workers)
    {
        Catch();
        if (double.IsNaN(_origin))
        {
            _origin = _now;
        }

        Starts.Add(workers);
        _runningFrom = [.. Enumerable.Range(0, workers).Select(w => StartDelay(w) is double delay ? _now + delay : double.PositiveInfinity)];
        _batchStarts = [.. _runningFrom];
        _workerBatches = new long[workers];
    }

    public void Stop()
    {
        Catch();
        _batchStarts = [];
        _runningFrom = [];
    }

    public void RunUntil(double seconds)
    {
        for (int w = 0; w < _batchStarts.Length; w++)
        {
            while (true)
            {
                double at = _batchStarts[w] - (FromFirstStart ? _origin : 0);
                int units = WorkerBatchUnits?.Invoke(w, at) ?? BatchUnits(at);
                double end = _batchStarts[w] + (units / UnitsPerSecond);
                if (end > seconds)
                {
                    break;
                }

                _batchStarts[w] = end;
                _count++;
                _workerBatches[w]++;
                _units += units;
                _latest.Enqueue(units);
                if (_latest.Count > 50)
                {
                    _latest.Dequeue();
                }

                _published = (int)_latest.Average();
            }
        }

        _now = seconds;
    }
}
