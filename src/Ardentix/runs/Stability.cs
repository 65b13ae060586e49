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

        // The best window is the one of the lowest mean latency.
        (double best, double worst) = Extremes(count, new MeanLatency(latencies));
        return worst <= 0 ? 100 : best / worst * 100;
    }

    /// <summary>A figure of one window of a run's values, from index <c>first</c> to the one before <c>past</c>.</summary>
    internal interface IWindowFigure
    {
        double OfWindow(int first, int past);
    }

    /// <summary>
    /// The lowest and the highest figure of the windows <paramref name="count"/> values are cut
    /// into, in order: <see cref="Windows"/> of (as near as possible) equal size, or one a value
    /// while there are fewer. Generic over the figure so that a span or a struct allocates nothing.
    /// </summary>
    internal static (double Lowest, double Highest) Extremes<T>(int count, T figure) where T : IWindowFigure, allows ref struct
    {
        int windows = Math.Min(Windows, count);
        double lowest = double.PositiveInfinity;
        double highest = double.NegativeInfinity;
        for (int w = 0; w < windows; w++)
        {
            double value = figure.OfWindow(w * count / windows, (w + 1) * count / windows);
            lowest = Math.Min(lowest, value);
            highest = Math.Max(highest, value);
        }

        return (lowest, highest);
    }

    private readonly ref struct MeanLatency(ReadOnlySpan<double> latencies) : IWindowFigure
    {
        private readonly ReadOnlySpan<double> _latencies = latencies;

        public double OfWindow(int first, int past)
        {
            double sum = 0;
            for (int i = first; i < past; i++)
            {
                sum += _latencies[i];
            }

            return sum / (past - first);
        }
    }
}
