namespace Ardentix.Runs;

/// <summary>
/// The smoothing of a stream's raw values: the mean of the last few, and how many of them the
/// current load took, so a point can tell whether it still holds another load's values. The
/// history carries over from one load of a run to the next (preparing to measured).
/// </summary>
public sealed class PointSmoother
{
    /// <summary>Seconds of raw values averaged into one point.</summary>
    public const int HistorySeconds = 3;

    private readonly Queue<double> _history = new(16);
    private int _currentLoadEntries;

    /// <param name="length">Raw values averaged per point; at least 2.</param>
    public PointSmoother(int length) => Length = Math.Max(2, length);

    /// <summary>Raw values averaged per point.</summary>
    public int Length { get; set; }

    /// <summary>The latest mean.</summary>
    public double Middle { get; private set; }

    /// <summary>The raw value smoothed last.</summary>
    public double LastValue { get; private set; }

    /// <summary>True when <see cref="Middle"/> averages only the current load's values.</summary>
    public bool IsSettled => _currentLoadEntries >= Length;

    /// <summary>
    /// HistorySeconds ÷ sampling seconds in float32, truncated, at least 2. A sampling time of 0
    /// gives infinity, which counts as below 2.
    /// </summary>
    public static int LengthFor(float samplingSeconds)
    {
        float ratio = HistorySeconds / samplingSeconds;
        return ratio >= 2 && ratio < int.MaxValue ? (int)ratio : 2;
    }

    /// <summary>A new load begins: the values in the history are another load's from now on.</summary>
    public void BeginLoad() => _currentLoadEntries = 0;

    /// <summary>Appends a raw value, trims the history and returns the mean; <paramref name="ofCurrentLoad"/> counts it as this load's.</summary>
    public double Smooth(double value, bool ofCurrentLoad)
    {
        LastValue = value;
        _history.Enqueue(value);
        while (_history.Count > Length)
        {
            _history.Dequeue();
        }

        if (ofCurrentLoad)
        {
            _currentLoadEntries++;
        }

        double sum = 0;
        foreach (double entry in _history)
        {
            sum += entry;
        }

        Middle = sum / _history.Count;
        return Middle;
    }

    /// <summary>
    /// The mean of the entries the current load took; null before it took any. Equal to
    /// <see cref="Middle"/> once settled. A preparing phase shorter than the history has not
    /// filled it, and what came before (nothing, or another load) must not make the score.
    /// </summary>
    public double? CurrentLoadMean()
    {
        int take = Math.Min(_currentLoadEntries, _history.Count);
        if (take == 0)
        {
            return null;
        }

        double sum = 0;
        int index = 0;
        foreach (double value in _history)
        {
            if (index++ >= _history.Count - take)
            {
                sum += value;
            }
        }

        return sum / take;
    }
}
