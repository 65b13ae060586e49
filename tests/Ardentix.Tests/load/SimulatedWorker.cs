using Ardentix.Load;

namespace Ardentix.Tests.Load;

/// <summary>
/// One worker on a simulated clock, in 10 µs steps: its batches run back to back, each costing
/// <see cref="CostMicroseconds"/> of running time, and the clock runs on while the process is
/// <see cref="Paused"/>, as a stopped process's batch timer does. Each completed batch goes to
/// the load controller as a sample, as the real worker hands it over.
/// </summary>
public sealed class SimulatedWorker(ProcessorController processor)
{
    private const long Step = 10;

    private long _now;
    private long _batchStart;
    private long _ran;

    /// <summary>Running time of a batch that starts at the given wall second.</summary>
    public Func<double, long> CostMicroseconds { get; set; } = _ => 250;

    /// <summary>True at the wall seconds the process is stopped.</summary>
    public Func<double, bool> Paused { get; set; } = _ => false;

    /// <summary>Runs the worker up to <paramref name="seconds"/> on its clock.</summary>
    public void RunUntil(double seconds)
    {
        long end = (long)Math.Round(seconds * 1e6);
        while (_now < end)
        {
            if (!Paused(_now / 1e6))
            {
                _ran += Step;
            }

            _now += Step;
            if (_ran >= CostMicroseconds(_batchStart / 1e6))
            {
                // Microseconds × 10: the sample unit is 100 ns.
                processor.TryAddElement((int)((_now - _batchStart) * 10));
                _batchStart = _now;
                _ran = 0;
            }
        }
    }
}
