using Ardentix.Telemetry;

namespace Ardentix.Runs;

/// <summary>
/// The reference a CPU run's slowdown is read against, taken from the run's own load at its own
/// worker count: after the load has settled (its first second left out), the median of each
/// figure over a window of about three seconds of samples, so that one busy moment does not
/// make it (the samples so far while the window fills). When the window was clearly taken while
/// others were busy (see <see cref="WasTakenWhileBusy"/>) the later window becomes the reference.
/// Buffers are made when a load begins; a sample allocates only the reference it makes (while the
/// window fills, or when it is taken again), nothing otherwise.
/// </summary>
public sealed class SettledReference
{
    /// <summary>Seconds of samples the reference is the median of.</summary>
    public const double WindowSeconds = 3;

    /// <summary>Seconds of a new load left out before the window starts.</summary>
    public const double SettleSeconds = 1;

    /// <summary>A later window this much faster, in percent, with others' share this many points lower, replaces the reference.</summary>
    public const double RefreshPercent = 5;

    private (double Latency, PointTelemetry Telemetry)[] _ring = [];
    private double[] _scratch = [];
    private int _count, _next, _toSkip;

    /// <summary>The reference once a settled sample came; null before.</summary>
    public TelemetryReference? Reference { get; private set; }

    /// <summary>True for the preparing phase's window, false for the measured load's.</summary>
    public bool OfPreparing { get; init; }

    /// <summary>A new load (or worker count) begins: what came before is another load's.</summary>
    public void BeginLoad(double samplingSeconds)
    {
        double interval = samplingSeconds > 0 ? samplingSeconds : 0.5;
        int size = Math.Max(3, (int)Math.Ceiling((WindowSeconds / interval) - 1e-9));
        if (_ring.Length != size)
        {
            _ring = new (double, PointTelemetry)[size];
            _scratch = new double[size];
        }
        _toSkip = Math.Max(1, (int)Math.Ceiling((SettleSeconds / interval) - 1e-9));
        (_count, _next) = (0, 0);
        Reference = null;
    }

    /// <summary>One sample of the load: the mean wall time per batch of its interval and what was read with it.</summary>
    public void Add(double latency, in PointTelemetry telemetry)
    {
        if (_ring.Length == 0 || !(latency > 0))
            return;
        if (_toSkip > 0)
        {
            _toSkip--;
            return;
        }
        _ring[_next] = (latency, telemetry);
        _next = (_next + 1) % _ring.Length;
        bool filling = _count < _ring.Length;
        _count = Math.Min(_count + 1, _ring.Length);
        if (filling)
        {
            // Until the window is full the settled samples so far stand in for it, so that a
            // short run has a reference too; the full window then takes over.
            Reference = Median();
            return;
        }
        if (Reference is { } taken && WasTakenWhileBusy(taken))
            Reference = Median();
    }

    /// <summary>
    /// The window now is clearly faster than the reference, with less of the processor taken
    /// (others' share or the workers' wait 5 points lower) and the workers no more stopped or
    /// slower on the processor: the reference was taken while others were busy.
    /// </summary>
    private bool WasTakenWhileBusy(TelemetryReference taken)
    {
        double latest = MedianOf(static e => e.Latency) ?? double.NaN;
        if (!(latest <= taken.Latency * (1 - (RefreshPercent / 100))))
            return false;
        bool othersLess = taken.OthersCpuPercent - MedianOf(static e => e.Telemetry.Sample.OthersCpuPercent) >= RefreshPercent;
        bool waitingLess = taken.WaitingPercent - MedianOf(static e => e.Telemetry.Sample.WorkersWaitingPercent) >= RefreshPercent;
        bool stoppedMore = MedianOf(static e => e.Telemetry.Sample.WorkersNotRunningPercent) - taken.NotRunningPercent >= SlowdownAttribution.NoticeablePercent;
        bool slowerProcessor = MedianOf(static e => e.Telemetry.CpuTimeLatency) > taken.CpuTimeLatency * (1 + (SlowdownAttribution.NoticeablePercent / 100));
        return (othersLess || waitingLess) && !stoppedMore && !slowerProcessor;
    }

    private TelemetryReference Median() =>
        new(MedianOf(static e => e.Latency)!.Value,
            MedianOf(static e => e.Telemetry.CpuTimeLatency),
            MedianOf(static e => e.Telemetry.Sample.ClockMeanMHz),
            MedianOf(static e => e.Telemetry.Sample.TemperatureC),
            MedianOf(static e => e.Telemetry.Sample.OthersCpuPercent),
            MedianOf(static e => e.Telemetry.Sample.StealPercent),
            MedianOf(static e => e.Telemetry.Sample.QuotaThrottledPercent))
        {
            FromPreparing = OfPreparing,
            WaitingPercent = MedianOf(static e => e.Telemetry.Sample.WorkersWaitingPercent),
            NotRunningPercent = MedianOf(static e => e.Telemetry.Sample.WorkersNotRunningPercent),
        };

    /// <summary>The median of a figure over the window, of the samples that have it; null where none has.</summary>
    private double? MedianOf(Func<(double Latency, PointTelemetry Telemetry), double?> figure)
    {
        int n = 0;
        for (int i = 0; i < _count; i++)
        {
            if (figure(_ring[i]) is double v && double.IsFinite(v))
                _scratch[n++] = v;
        }
        return n == 0 ? null : SortedMedian.Of(_scratch.AsSpan(0, n));
    }
}
