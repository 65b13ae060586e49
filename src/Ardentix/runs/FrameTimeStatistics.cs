using HdrHistogram;

namespace Ardentix.Runs;

/// <summary>
/// The frame times of one GPU run: their distribution (99th percentile, the slowest 1 %) and the
/// frame rate of each interval for the run's stability. Adding a frame or an interval allocates
/// nothing; the figures are read once an interval.
/// </summary>
public sealed class FrameTimeStatistics
{
    /// <summary>Windows the run is cut into for its stability, as the command line cuts a CPU run.</summary>
    public const int StabilityWindows = Stability.Windows;

    // Frame times in microseconds to three significant digits, up to a minute (longer ones count
    // as a minute): 0.1 % of a 7 ms frame is 7 µs.
    private const long HighestMicroseconds = 60_000_000;
    private const int MaxSlots = 1024;

    private readonly LongHistogram _frameTimes = new(HighestMicroseconds, 3);

    // Kept here: the histogram finds its maximum with an enumerator, which allocates.
    private long _maxMicroseconds;

    // Intervals as (frames, seconds) slots; when they fill, neighbours merge and each slot then
    // takes twice as many intervals, so a run of any length keeps its shape in bounded memory.
    private readonly long[] _slotFrames = new long[MaxSlots];
    private readonly double[] _slotSeconds = new double[MaxSlots];
    private int _slots;
    private int _intervalsPerSlot = 1;
    private int _intervalsInLastSlot;

    /// <summary>Frames recorded since the last <see cref="Reset"/>.</summary>
    public long Frames => _frameTimes.TotalCount;

    public void Reset()
    {
        _frameTimes.Reset();
        _maxMicroseconds = 0;
        _slots = 0;
        _intervalsPerSlot = 1;
        _intervalsInLastSlot = 0;
    }

    /// <summary>Records one frame's duration in seconds; a frame that took no time (or no number) is left out.</summary>
    public void AddFrame(double seconds)
    {
        if (!(seconds > 0) || double.IsInfinity(seconds))
        {
            return;
        }

        long microseconds = Math.Clamp((long)Math.Round(seconds * 1e6), 1, HighestMicroseconds);
        _frameTimes.RecordValue(microseconds);
        _maxMicroseconds = Math.Max(_maxMicroseconds, microseconds);
    }

    /// <summary>Records one interval of the run: how many frames it had and how long it took.</summary>
    public void AddInterval(long frames, double seconds)
    {
        if (!(seconds > 0) || frames < 0)
        {
            return;
        }

        if (_slots > 0 && _intervalsInLastSlot < _intervalsPerSlot)
        {
            _slotFrames[_slots - 1] += frames;
            _slotSeconds[_slots - 1] += seconds;
            _intervalsInLastSlot++;
            return;
        }

        if (_slots == MaxSlots)
        {
            for (int i = 0; i < MaxSlots / 2; i++)
            {
                _slotFrames[i] = _slotFrames[2 * i] + _slotFrames[(2 * i) + 1];
                _slotSeconds[i] = _slotSeconds[2 * i] + _slotSeconds[(2 * i) + 1];
            }

            _slots = MaxSlots / 2;
            _intervalsPerSlot *= 2;
        }

        _slotFrames[_slots] = frames;
        _slotSeconds[_slots] = seconds;
        _slots++;
        _intervalsInLastSlot = 1;
    }

    /// <summary>The frame time in milliseconds that 99 % of the frames took at most; NaN without frames.</summary>
    public double Percentile99FrameMilliseconds =>
        Frames == 0 ? double.NaN : _frameTimes.MedianEquivalentValue(_frameTimes.GetValueAtPercentile(99)) / 1000.0;

    /// <summary>
    /// The "1 % low": the frame rate of the slowest 1 % of the frames (at least one frame), their
    /// count over their summed time; NaN without frames.
    /// </summary>
    public double OnePercentLowFps
    {
        get
        {
            long total = Frames;
            if (total == 0)
            {
                return double.NaN;
            }

            long wanted = Math.Max(1, (long)Math.Ceiling(total / 100.0));
            long boundary = _frameTimes.GetValueAtPercentile(100.0 * (total - wanted) / total);
            long max = _maxMicroseconds;

            // Every frame slower than the boundary's bucket is in; that bucket gives the rest.
            long above = 0;
            double aboveMicroseconds = 0;
            long value = _frameTimes.NextNonEquivalentValue(boundary);
            while (value <= max)
            {
                long count = _frameTimes.GetCountAtValue(value);
                above += count;
                aboveMicroseconds += count * (double)_frameTimes.MedianEquivalentValue(value);
                value = _frameTimes.NextNonEquivalentValue(value);
            }

            long fromBoundary = Math.Max(0, wanted - above);
            double microseconds = aboveMicroseconds + (fromBoundary * (double)_frameTimes.MedianEquivalentValue(boundary));
            return (above + fromBoundary) / (microseconds / 1e6);
        }
    }

    /// <summary>
    /// The run cut into <see cref="StabilityWindows"/> equal windows of its intervals (each
    /// interval its own window while there are fewer): the worst window's frame rate over the best
    /// one's, in percent (100 = no slowdown). NaN before the second interval.
    /// </summary>
    public double StabilityPercent
    {
        get
        {
            if (_slots < 2)
            {
                return double.NaN;
            }

            (double worst, double best) = Stability.Extremes(_slots, new SlotFrameRate(_slotFrames, _slotSeconds));
            return best > 0 ? worst / best * 100 : double.NaN;
        }
    }

    // A window's frame rate: its frames over its seconds.
    private readonly struct SlotFrameRate(long[] frames, double[] seconds) : Stability.IWindowFigure
    {
        public double OfWindow(int first, int past)
        {
            long frameCount = 0;
            double time = 0;
            for (int i = first; i < past; i++)
            {
                frameCount += frames[i];
                time += seconds[i];
            }

            return frameCount / time;
        }
    }
}
