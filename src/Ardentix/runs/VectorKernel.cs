using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.Arm;
using System.Runtime.Intrinsics.X86;
using V128 = System.Runtime.Intrinsics.Vector128<double>;
using V256 = System.Runtime.Intrinsics.Vector256<double>;
using V512 = System.Runtime.Intrinsics.Vector512<double>;

namespace Ardentix.Runs;

/// <summary>
/// The vector load: fused multiply-adds on the widest vectors the processor has (512, 256 or
/// 128 bits, or scalar where it has none with a fused multiply-add), twelve independent chains
/// so the multiply-add units never wait for a result. Every batch does the same number of steps.
/// </summary>
/// <remarks>
/// The step x ← x × (1 + 2⁻³⁰) + 2⁻²⁰ neither settles nor overflows within a batch, so a wrong
/// bit anywhere along a chain stays in the chain's final value and therefore in the result.
/// </remarks>
internal sealed class VectorKernel : CpuKernel
{
    /// <summary>Steps of every chain in a batch.</summary>
    internal const int Steps = 40_000;

    /// <summary>Independent accumulators: enough to cover the multiply-add latency on two units.</summary>
    internal const int Chains = 12;

    internal const int Range = 64;

    private const double Multiplier = 1 + (1.0 / (1 << 30));
    private const double Addend = 1.0 / (1 << 20);

    public override CpuLoadKind Kind => CpuLoadKind.Vector;

    public override int CounterRange => Range;

    /// <summary>The vector width in use, as the JSON and the screen name it.</summary>
    public static string Width { get; } =
        Vector512.IsHardwareAccelerated ? "512-bit" :
        Vector256.IsHardwareAccelerated && Fma.IsSupported ? "256-bit" :
        Vector128.IsHardwareAccelerated && (Fma.IsSupported || AdvSimd.IsSupported) ? "128-bit" : "scalar";

    /// <summary>Lanes of one vector at <see cref="Width"/>.</summary>
    public static int Lanes { get; } =
        Vector512.IsHardwareAccelerated ? Vector512<double>.Count :
        Vector256.IsHardwareAccelerated && Fma.IsSupported ? Vector256<double>.Count :
        Vector128.IsHardwareAccelerated && (Fma.IsSupported || AdvSimd.IsSupported) ? Vector128<double>.Count : 1;

    /// <summary>Fused multiply-adds in one batch.</summary>
    public static long MultiplyAddsPerBatch => (long)Steps * Chains * Lanes;

    public override ulong Run(int counter) => Lanes switch
    {
        8 => Run<V512>(counter),
        4 => Run<V256>(counter),
        2 => Run<V128>(counter),
        _ => RunScalar(counter),
    };

    private static double Start(int counter, int chain) => 1 + (counter * 0.015625) + (chain * 0.0009765625);

    // Each lane of a chain starts a little apart from the others: lane i at i × 10⁻⁶.
    private static readonly double[] LaneOffsets = [0.0, 1e-6, 2e-6, 3e-6, 4e-6, 5e-6, 6e-6, 7e-6];

    // The one step that depends on the width. TVector is a vector struct, so the JIT compiles a
    // copy of the loop per width and keeps only its branch here: the loop is written once.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static TVector MultiplyAdd<TVector>(TVector x, TVector multiplier, TVector addend)
        where TVector : unmanaged
    {
        if (typeof(TVector) == typeof(V512))
            return Unsafe.BitCast<V512, TVector>(Vector512.FusedMultiplyAdd(Unsafe.BitCast<TVector, V512>(x), Unsafe.BitCast<TVector, V512>(multiplier), Unsafe.BitCast<TVector, V512>(addend)));
        if (typeof(TVector) == typeof(V256))
            return Unsafe.BitCast<V256, TVector>(Vector256.FusedMultiplyAdd(Unsafe.BitCast<TVector, V256>(x), Unsafe.BitCast<TVector, V256>(multiplier), Unsafe.BitCast<TVector, V256>(addend)));
        return Unsafe.BitCast<V128, TVector>(Vector128.FusedMultiplyAdd(Unsafe.BitCast<TVector, V128>(x), Unsafe.BitCast<TVector, V128>(multiplier), Unsafe.BitCast<TVector, V128>(addend)));
    }

    // The twelve chains stay in twelve locals, so they stay in registers; the starts and the fold
    // go through memory lane by lane, once a batch, outside the loop.
    [MethodImpl(MethodImplOptions.NoInlining | MethodImplOptions.AggressiveOptimization)]
    private static ulong Run<TVector>(int counter)
        where TVector : unmanaged
    {
        Span<TVector> chains = stackalloc TVector[Chains];
        Span<double> lanes = MemoryMarshal.Cast<TVector, double>(chains);
        int width = lanes.Length / Chains;
        for (int i = 0; i < lanes.Length; i++)
        {
            lanes[i] = Start(counter, i / width) + LaneOffsets[i % width];
        }

        Span<TVector> constants = stackalloc TVector[2];
        MemoryMarshal.Cast<TVector, double>(constants)[..width].Fill(Multiplier);
        MemoryMarshal.Cast<TVector, double>(constants)[width..].Fill(Addend);
        TVector m = constants[0], a = constants[1];
        TVector x0 = chains[0], x1 = chains[1], x2 = chains[2], x3 = chains[3], x4 = chains[4], x5 = chains[5];
        TVector x6 = chains[6], x7 = chains[7], x8 = chains[8], x9 = chains[9], x10 = chains[10], x11 = chains[11];
        for (int s = 0; s < Steps; s++)
        {
            x0 = MultiplyAdd(x0, m, a);
            x1 = MultiplyAdd(x1, m, a);
            x2 = MultiplyAdd(x2, m, a);
            x3 = MultiplyAdd(x3, m, a);
            x4 = MultiplyAdd(x4, m, a);
            x5 = MultiplyAdd(x5, m, a);
            x6 = MultiplyAdd(x6, m, a);
            x7 = MultiplyAdd(x7, m, a);
            x8 = MultiplyAdd(x8, m, a);
            x9 = MultiplyAdd(x9, m, a);
            x10 = MultiplyAdd(x10, m, a);
            x11 = MultiplyAdd(x11, m, a);
        }

        (chains[0], chains[1], chains[2], chains[3], chains[4], chains[5]) = (x0, x1, x2, x3, x4, x5);
        (chains[6], chains[7], chains[8], chains[9], chains[10], chains[11]) = (x6, x7, x8, x9, x10, x11);
        return Fold(MemoryMarshal.Cast<TVector, ulong>(chains), width);
    }

    /// <summary>
    /// The chains' bits, lane by lane: the sums of chain pairs (0 + 1, 2 + 3, …) xored, then each
    /// pair of lanes folded into one, the second lane turned by a bit, and those xored.
    /// </summary>
    private static ulong Fold(ReadOnlySpan<ulong> chains, int width)
    {
        ulong result = 0;
        for (int lane = 0; lane < width; lane += 2)
        {
            ulong even = PairSums(chains, width, lane), odd = PairSums(chains, width, lane + 1);
            result ^= even ^ (odd << 1 | odd >> 63);
        }

        return result;
    }

    private static ulong PairSums(ReadOnlySpan<ulong> chains, int width, int lane)
    {
        ulong sums = 0;
        for (int chain = 0; chain < Chains; chain += 2)
        {
            sums ^= chains[(chain * width) + lane] + chains[((chain + 1) * width) + lane];
        }

        return sums;
    }

    [MethodImpl(MethodImplOptions.NoInlining | MethodImplOptions.AggressiveOptimization)]
    private static ulong RunScalar(int counter)
    {
        Span<double> x = stackalloc double[Chains];
        for (int c = 0; c < Chains; c++)
        {
            x[c] = Start(counter, c);
        }

        for (int s = 0; s < Steps; s++)
        {
            for (int c = 0; c < Chains; c++)
            {
                x[c] = Math.FusedMultiplyAdd(x[c], Multiplier, Addend);
            }
        }

        ulong fold = 0;
        for (int c = 0; c < Chains; c++)
        {
            fold = (fold << 1 | fold >> 63) ^ (ulong)BitConverter.DoubleToInt64Bits(x[c]);
        }

        return fold;
    }
}
