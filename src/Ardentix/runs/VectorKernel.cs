using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.Arm;
using System.Runtime.Intrinsics.X86;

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
        8 => Run512(counter),
        4 => Run256(counter),
        2 => Run128(counter),
        _ => RunScalar(counter),
    };

    private static double Start(int counter, int chain) => 1 + (counter * 0.015625) + (chain * 0.0009765625);

    [MethodImpl(MethodImplOptions.NoInlining | MethodImplOptions.AggressiveOptimization)]
    private static ulong Run512(int counter)
    {
        Vector512<double> m = Vector512.Create(Multiplier), a = Vector512.Create(Addend);
        Vector512<double> step = Vector512.Create(0.0, 1e-6, 2e-6, 3e-6, 4e-6, 5e-6, 6e-6, 7e-6);
        Vector512<double> x0 = Vector512.Create(Start(counter, 0)) + step, x1 = Vector512.Create(Start(counter, 1)) + step;
        Vector512<double> x2 = Vector512.Create(Start(counter, 2)) + step, x3 = Vector512.Create(Start(counter, 3)) + step;
        Vector512<double> x4 = Vector512.Create(Start(counter, 4)) + step, x5 = Vector512.Create(Start(counter, 5)) + step;
        Vector512<double> x6 = Vector512.Create(Start(counter, 6)) + step, x7 = Vector512.Create(Start(counter, 7)) + step;
        Vector512<double> x8 = Vector512.Create(Start(counter, 8)) + step, x9 = Vector512.Create(Start(counter, 9)) + step;
        Vector512<double> x10 = Vector512.Create(Start(counter, 10)) + step, x11 = Vector512.Create(Start(counter, 11)) + step;
        for (int s = 0; s < Steps; s++)
        {
            x0 = Vector512.FusedMultiplyAdd(x0, m, a);
            x1 = Vector512.FusedMultiplyAdd(x1, m, a);
            x2 = Vector512.FusedMultiplyAdd(x2, m, a);
            x3 = Vector512.FusedMultiplyAdd(x3, m, a);
            x4 = Vector512.FusedMultiplyAdd(x4, m, a);
            x5 = Vector512.FusedMultiplyAdd(x5, m, a);
            x6 = Vector512.FusedMultiplyAdd(x6, m, a);
            x7 = Vector512.FusedMultiplyAdd(x7, m, a);
            x8 = Vector512.FusedMultiplyAdd(x8, m, a);
            x9 = Vector512.FusedMultiplyAdd(x9, m, a);
            x10 = Vector512.FusedMultiplyAdd(x10, m, a);
            x11 = Vector512.FusedMultiplyAdd(x11, m, a);
        }

        Vector512<ulong> fold = (x0.AsUInt64() + x1.AsUInt64()) ^ (x2.AsUInt64() + x3.AsUInt64()) ^ (x4.AsUInt64() + x5.AsUInt64())
            ^ (x6.AsUInt64() + x7.AsUInt64()) ^ (x8.AsUInt64() + x9.AsUInt64()) ^ (x10.AsUInt64() + x11.AsUInt64());
        return Fold(fold.GetLower().GetLower()) ^ Fold(fold.GetLower().GetUpper()) ^ Fold(fold.GetUpper().GetLower()) ^ Fold(fold.GetUpper().GetUpper());
    }

    [MethodImpl(MethodImplOptions.NoInlining | MethodImplOptions.AggressiveOptimization)]
    private static ulong Run256(int counter)
    {
        Vector256<double> m = Vector256.Create(Multiplier), a = Vector256.Create(Addend);
        Vector256<double> step = Vector256.Create(0.0, 1e-6, 2e-6, 3e-6);
        Vector256<double> x0 = Vector256.Create(Start(counter, 0)) + step, x1 = Vector256.Create(Start(counter, 1)) + step;
        Vector256<double> x2 = Vector256.Create(Start(counter, 2)) + step, x3 = Vector256.Create(Start(counter, 3)) + step;
        Vector256<double> x4 = Vector256.Create(Start(counter, 4)) + step, x5 = Vector256.Create(Start(counter, 5)) + step;
        Vector256<double> x6 = Vector256.Create(Start(counter, 6)) + step, x7 = Vector256.Create(Start(counter, 7)) + step;
        Vector256<double> x8 = Vector256.Create(Start(counter, 8)) + step, x9 = Vector256.Create(Start(counter, 9)) + step;
        Vector256<double> x10 = Vector256.Create(Start(counter, 10)) + step, x11 = Vector256.Create(Start(counter, 11)) + step;
        for (int s = 0; s < Steps; s++)
        {
            x0 = Vector256.FusedMultiplyAdd(x0, m, a);
            x1 = Vector256.FusedMultiplyAdd(x1, m, a);
            x2 = Vector256.FusedMultiplyAdd(x2, m, a);
            x3 = Vector256.FusedMultiplyAdd(x3, m, a);
            x4 = Vector256.FusedMultiplyAdd(x4, m, a);
            x5 = Vector256.FusedMultiplyAdd(x5, m, a);
            x6 = Vector256.FusedMultiplyAdd(x6, m, a);
            x7 = Vector256.FusedMultiplyAdd(x7, m, a);
            x8 = Vector256.FusedMultiplyAdd(x8, m, a);
            x9 = Vector256.FusedMultiplyAdd(x9, m, a);
            x10 = Vector256.FusedMultiplyAdd(x10, m, a);
            x11 = Vector256.FusedMultiplyAdd(x11, m, a);
        }

        Vector256<ulong> fold = (x0.AsUInt64() + x1.AsUInt64()) ^ (x2.AsUInt64() + x3.AsUInt64()) ^ (x4.AsUInt64() + x5.AsUInt64())
            ^ (x6.AsUInt64() + x7.AsUInt64()) ^ (x8.AsUInt64() + x9.AsUInt64()) ^ (x10.AsUInt64() + x11.AsUInt64());
        return Fold(fold.GetLower()) ^ Fold(fold.GetUpper());
    }

    [MethodImpl(MethodImplOptions.NoInlining | MethodImplOptions.AggressiveOptimization)]
    private static ulong Run128(int counter)
    {
        Vector128<double> m = Vector128.Create(Multiplier), a = Vector128.Create(Addend);
        Vector128<double> step = Vector128.Create(0.0, 1e-6);
        Vector128<double> x0 = Vector128.Create(Start(counter, 0)) + step, x1 = Vector128.Create(Start(counter, 1)) + step;
        Vector128<double> x2 = Vector128.Create(Start(counter, 2)) + step, x3 = Vector128.Create(Start(counter, 3)) + step;
        Vector128<double> x4 = Vector128.Create(Start(counter, 4)) + step, x5 = Vector128.Create(Start(counter, 5)) + step;
        Vector128<double> x6 = Vector128.Create(Start(counter, 6)) + step, x7 = Vector128.Create(Start(counter, 7)) + step;
        Vector128<double> x8 = Vector128.Create(Start(counter, 8)) + step, x9 = Vector128.Create(Start(counter, 9)) + step;
        Vector128<double> x10 = Vector128.Create(Start(counter, 10)) + step, x11 = Vector128.Create(Start(counter, 11)) + step;
        for (int s = 0; s < Steps; s++)
        {
            x0 = Vector128.FusedMultiplyAdd(x0, m, a);
            x1 = Vector128.FusedMultiplyAdd(x1, m, a);
            x2 = Vector128.FusedMultiplyAdd(x2, m, a);
            x3 = Vector128.FusedMultiplyAdd(x3, m, a);
            x4 = Vector128.FusedMultiplyAdd(x4, m, a);
            x5 = Vector128.FusedMultiplyAdd(x5, m, a);
            x6 = Vector128.FusedMultiplyAdd(x6, m, a);
            x7 = Vector128.FusedMultiplyAdd(x7, m, a);
            x8 = Vector128.FusedMultiplyAdd(x8, m, a);
            x9 = Vector128.FusedMultiplyAdd(x9, m, a);
            x10 = Vector128.FusedMultiplyAdd(x10, m, a);
            x11 = Vector128.FusedMultiplyAdd(x11, m, a);
        }

        Vector128<ulong> fold = (x0.AsUInt64() + x1.AsUInt64()) ^ (x2.AsUInt64() + x3.AsUInt64()) ^ (x4.AsUInt64() + x5.AsUInt64())
            ^ (x6.AsUInt64() + x7.AsUInt64()) ^ (x8.AsUInt64() + x9.AsUInt64()) ^ (x10.AsUInt64() + x11.AsUInt64());
        return Fold(fold);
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

    private static ulong Fold(Vector128<ulong> v) => v.GetElement(0) ^ (v.GetElement(1) << 1 | v.GetElement(1) >> 63);
}
