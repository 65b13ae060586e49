namespace Ardentix.Bench;

/// <summary>Figures the benchmarks take over their repeated measurements.</summary>
internal static class BenchMath
{
    /// <summary>The middle value, the upper of the two middle ones for an even count; sorts <paramref name="values"/> in place.</summary>
    public static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }
}
