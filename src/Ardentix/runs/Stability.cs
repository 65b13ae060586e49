namespace Ardentix.Runs;

/// <summary>
/// How steadily the processor held its speed over a run: the points cut, in order, into ten
/// windows of (as near as possible) equal size; the best window's mean latency ÷ the worst
/// window's mean latency × 100. 100 means no slowdown at all.
/// </summary>
public static class Stability
{
    public const int Windows = 10;

    /// <summary>The usual pass mark of a stability run.</summary>
    public const double PassMark = 97;

    /// <summary>
    /// The stability of <paramref name="latencies"/>, or null without any. With fewer values than
    /// windows, each value is its own window. All latencies 0 (no measurable slowdown) is 100.
    /// </summary>
    public static double? Compute(ReadOnlySpan<double> latencies)
    {
        int count = latencies.Length;
        if (count == 0)
        {
            return null;
        }

        int windows = Math.Min(Windows, count);
        double best = double.PositiveInfinity;
        double worst = double.NegativeInfinity;
        for (int w = 0; w < windows; w++)
        {
            int start = w * count / windows;
            int end = (w + 1) * count / windows;
            double sum = 0;
            for (int i = start; i < end; i++)
            {
                sum += latencies[i];
            }

            double mean = sum / (end - start);
            best = Math.Min(best, mean);
            worst = Math.Max(worst, mean);
        }

        return worst <= 0 ? 100 : best / worst * 100;
    }
}
