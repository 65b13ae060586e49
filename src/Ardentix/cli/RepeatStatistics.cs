namespace Ardentix.Cli;

/// <summary>The figures of repeated measurements: how much they vary and which one is the median.</summary>
public static class RepeatStatistics
{
    /// <summary>
    /// The sample standard deviation over the mean, in percent; 0 for fewer than two values or a
    /// mean of 0.
    /// </summary>
    public static double CvPercent(IReadOnlyList<double> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        if (values.Count < 2)
        {
            return 0;
        }

        double mean = values.Average();
        if (mean == 0)
        {
            return 0;
        }

        double squares = values.Sum(v => (v - mean) * (v - mean));
        return Math.Sqrt(squares / (values.Count - 1)) / Math.Abs(mean) * 100;
    }

    /// <summary>The index of the median value, the lower middle one of an even count; null when empty.</summary>
    public static int? MedianIndex(IReadOnlyList<double> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        if (values.Count == 0)
        {
            return null;
        }

        int[] order = [.. Enumerable.Range(0, values.Count).OrderBy(i => values[i])];
        return order[(values.Count - 1) / 2];
    }
}
