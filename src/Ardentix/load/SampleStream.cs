using Ardentix.Engine;
using Ardentix.Graph;

namespace Ardentix.Load;

/// <summary>
/// One stream of points: every sampling interval its routine takes a raw value, smooths it over
/// the last few and hands the graph a point against the stream's maximum. The CPU and GPU
/// streams are two of these; what differs between them is data: their kind (the graph's wording
/// and preparing rule) and where a point's raw value comes from.
/// </summary>
internal sealed class SampleStream
{
    private readonly Queue<double> _history = new();
    private readonly Func<double> _firstValue;
    private readonly Func<double> _intervalValue;
    private readonly Func<int> _historySize;
    private BarGraph? _graph;

    // Entries the history took under the current load; the first step's value is not one, since
    // it was taken before the load had run an interval.
    private int _currentLoadEntries;

    /// <param name="kind">What the stream is to its graph.</param>
    /// <param name="firstValue">The raw value at the routine's first step, when no interval has passed yet.</param>
    /// <param name="intervalValue">The raw value of the interval since the previous step.</param>
    /// <param name="historySize">How many raw values a point averages, read at every step.</param>
    public SampleStream(StreamKind kind, Func<double> firstValue, Func<double> intervalValue, Func<int> historySize)
    {
        Kind = kind;
        _firstValue = firstValue;
        _intervalValue = intervalValue;
        _historySize = historySize;
    }

    public StreamKind Kind { get; }

    public BarGraph Graph
    {
        get => _graph ?? throw new InvalidOperationException($"The graph controller has no {Kind} graph assigned.");
        set => _graph = value;
    }

    /// <summary>Called after each point, drawn or not (<see cref="IsDrawn"/>), with <see cref="Middle"/>, <see cref="Max"/> and <see cref="IsSettled"/> as they were for it.</summary>
    public Action<SampleStream>? PointTaken { get; set; }

    /// <summary>The point routine; it stays set after the routine ends.</summary>
    public Routine? Routine { get; private set; }

    public bool IsRunning { get; private set; }

    /// <summary>The maximum the points are drawn against.</summary>
    public double Max { get; set; }

    /// <summary>The raw value smoothed last.</summary>
    public double LastValue { get; private set; }

    /// <summary>The latest smoothed value.</summary>
    public double Middle { get; set; }

    /// <summary>
    /// True when <see cref="Middle"/> averages only values of the current load: the history has
    /// filled since the load began.
    /// </summary>
    public bool IsSettled { get; private set; }

    /// <summary>Whether the points reach the graph (a timed test's load is measured but drawn on no screen).</summary>
    public bool IsDrawn { get; private set; }

    /// <summary>
    /// Starts the point routine on <paramref name="owner"/> for a new load, a point every
    /// <paramref name="samplingWait"/>, ending the one that still runs, so no second routine keeps drawing.
    /// </summary>
    public void Start(Component owner, bool drawn, Func<Wait> samplingWait)
    {
        if (Routine is { IsRunning: true })
        {
            owner.StopRoutine(Routine);
        }

        IsRunning = true;
        IsDrawn = drawn;
        _currentLoadEntries = 0;
        IsSettled = false;
        Routine = owner.StartRoutine(Points(samplingWait));
    }

    /// <summary>Stops the stream; true when a routine was ever started and has been stopped now.</summary>
    public bool Stop(Component owner)
    {
        IsRunning = false;
        if (Routine is null || owner.IsDestroyed)
        {
            return false;
        }

        owner.StopRoutine(Routine);
        return true;
    }

    /// <summary>
    /// The point routine: smooth at once, then every interval draw the point smoothed one
    /// interval earlier and smooth the next, until the stream stops.
    /// </summary>
    private IEnumerator<Wait?> Points(Func<Wait> samplingWait)
    {
        if (!IsRunning)
        {
            yield break;
        }

        Middle = Smooth(_firstValue(), ofCurrentLoad: false);
        yield return samplingWait();
        while (true)
        {
            if (IsDrawn)
            {
                Graph.CreateNewPoint(Middle, Max, Kind);
            }

            PointTaken?.Invoke(this);

            if (!IsRunning)
            {
                yield break;
            }

            Middle = Smooth(_intervalValue(), ofCurrentLoad: true);
            yield return samplingWait();
        }
    }

    /// <summary>
    /// The mean of the history's entries that the current load took; null before it took any.
    /// Equal to <see cref="Middle"/> once the stream is settled.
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

    /// <summary>Appends a raw value, trims the history to its length and returns its mean (0 when empty).</summary>
    public double Smooth(double newValue, bool ofCurrentLoad = false)
    {
        int size = _historySize();
        LastValue = newValue;
        _history.Enqueue(newValue);
        while (_history.Count > size)
        {
            _history.Dequeue();
        }

        if (ofCurrentLoad)
        {
            _currentLoadEntries++;
        }

        IsSettled = _currentLoadEntries >= size;
        if (_history.Count == 0)
        {
            return 0;
        }

        double sum = 0;
        foreach (double value in _history)
        {
            sum += value;
        }

        return sum / _history.Count;
    }
}
