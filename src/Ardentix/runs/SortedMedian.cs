namespace Ardentix.Runs;

/// <summary>The median of a few figures, sorted in place in the caller's buffer so that nothing is allocated.</summary>
internal static class SortedMedian
{
    /// <summary>The median of <paramref name="values"/> (at least one), which are left sorted.</summary>
    public static double Of(Span<double> values)
    {
        values.Sort();
        int middle = values.Length / 2;
        return values.Length % 2 == 1 ? values[middle] : (values[middle - 1] + values[middle]) / 2;
    }
}
