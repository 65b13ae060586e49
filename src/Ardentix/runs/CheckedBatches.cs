using System.Runtime.CompilerServices;

namespace Ardentix.Runs;

/// <summary>
/// One worker's batches in order, each result checked bit for bit against the reference for its
/// counter; a mismatch is recorded with the worker, the processor and the batch. Belongs to the
/// worker's thread; allocates nothing.
/// </summary>
internal sealed class CheckedBatches
{
    private readonly int _worker;
    private readonly CpuKernel _kernel;
    private readonly ulong[] _expected;
    private readonly FaultPlan? _faults;
    private readonly ComputationErrors _errors;
    private readonly int _range;
    private readonly bool _checks;
    private int _counter;
    private long _checked;

    /// <param name="expected">The reference; empty runs the batches unchecked.</param>
    public CheckedBatches(int worker, CpuKernel kernel, ulong[] expected, FaultPlan? faults, ComputationErrors errors)
    {
        _worker = worker;
        _kernel = kernel;
        _expected = expected;
        _faults = faults;
        _errors = errors;
        _range = kernel.CounterRange;
        _checks = expected.Length == _range;
    }

    /// <summary>How many batches have been checked; read from other threads.</summary>
    public long Checked => Volatile.Read(ref _checked);

    /// <summary>Runs the next batch; its result goes to <see cref="Check"/>.</summary>
    public ulong RunNext() => _kernel.Run(_counter);

    /// <summary>Checks the result of the batch <see cref="RunNext"/> ran, the worker's <paramref name="batch"/>-th, on <paramref name="processor"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Check(long batch, ulong result, int processor)
    {
        int counter = _counter;
        _counter = counter + 1 == _range ? 0 : counter + 1;
        Volatile.Write(ref _checked, batch);
        if (_faults is not null && _faults.Hits(_worker, batch))
        {
            result ^= _faults.MaskOf(batch);
        }

        // Bit for bit: the loads are deterministic, so any difference is a wrong result.
        if (_checks && result != _expected[counter])
        {
            _errors.Record(_worker, processor, batch, counter, _expected[counter], result);
        }
    }
}
