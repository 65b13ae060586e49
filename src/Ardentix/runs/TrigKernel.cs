using System.Numerics;
using System.Runtime.CompilerServices;

namespace Ardentix.Runs;

/// <summary>
/// The scalar load: 9999 sines, cosines, square roots and divisions a batch. Its batch counter j
/// cycles over 1 … 1000, so every batch costs the same.
/// </summary>
/// <remarks>
/// A counter that kept growing would make the load slow itself down: the batch evaluates
/// sin and cos of j × k up to j × 9999, and the C library's sin and cos leave their fast
/// argument reduction once |x| passes about 1e8 (four times the cost per call at
/// j ≈ 100 000), which the graph would show as throttling on an undisturbed machine.
/// </remarks>
internal sealed class TrigKernel : CpuKernel
{
    internal const int BatchIterations = 9999;

    /// <summary>The batch counter cycles over 1 … this; j × 9999 stays near 1e7, far inside the fast range of sin and cos.</summary>
    internal const int Range = 1000;

    private readonly bool _folds;

    /// <param name="folds">False leaves the fold out, to measure what the check costs; the result is then the last value.</param>
    public TrigKernel(bool folds = true)
    {
        _folds = folds;
    }

    public override CpuLoadKind Kind => CpuLoadKind.Trig;

    public override int CounterRange => Range;

    public override ulong Run(int counter)
    {
        double sink = 0;
        if (_folds)
        {
            return RunCheckedBatch(1, counter + 1, ref sink);
        }

        RunBatch(1, counter + 1, ref sink);
        return (ulong)BitConverter.DoubleToInt64Bits(sink);
    }

    /// <summary>The batch counter j of the <paramref name="batch"/>-th batch (from 1): 1 … <see cref="Range"/> over and over.</summary>
    internal static double BatchCounter(long batch) => ((batch - 1) % Range) + 1;

    /// <summary>
    /// One batch of the workload. Every value goes through <paramref name="sink"/>, which the
    /// compiler cannot drop.
    /// </summary>
    internal static void RunBatch(double i, double j, ref double sink) => Batch<Unfolded>(i, j, ref sink);

    /// <summary><see cref="RunBatch"/> that also folds the bits of every value into its result.</summary>
    internal static ulong RunCheckedBatch(double i, double j, ref double sink) => Batch<Folded>(i, j, ref sink);

    // One body for both: the struct argument makes the compiler build each form on its own, so
    // the unchecked one carries no trace of the fold.
    [MethodImpl(MethodImplOptions.NoInlining | MethodImplOptions.AggressiveOptimization)]
    private static ulong Batch<TFold>(double i, double j, ref double sink)
        where TFold : struct
    {
        ulong fold = 0;
        double ij = i * j;
        for (double k = 1; k <= BatchIterations; k++)
        {
            double x = ij * k;
            (double sin, double cos) = Math.SinCos(x);
            double value = Math.Sqrt(x) * sin / cos / Math.PI / Math.E;
            sink = (int)value;
            if (typeof(TFold) == typeof(Folded))
            {
                // Rotating first keeps two equal flips in different values from cancelling.
                fold = BitOperations.RotateLeft(fold, 1) ^ (ulong)BitConverter.DoubleToInt64Bits(value);
            }
        }

        return fold;
    }

    private readonly struct Folded;

    private readonly struct Unfolded;
}
