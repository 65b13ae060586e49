using Ardentix.Runs;
using Ardentix.Telemetry;

namespace Ardentix.History;

/// <summary>
/// The points of one run on a screen as the graph receives them, turned into a run record when
/// the run ends. Times are seconds since the load began; a point's percentage is worked out as
/// the results panel does; the stability leaves out points whose history still held another
/// phase's samples, as the command line's does.
/// </summary>
public sealed class RunLog
{
    // A point's sensors are kept as they came and written as JSON only when the run ends: the
    // frame that takes a point allocates nothing (the list grows by doubling, now and then).
    private readonly List<(RunPoint Point, PointTelemetry? Telemetry)> _points = [];
    private readonly List<double> _settledCosts = [];
    private double _began;
    private DateTimeOffset _started;
    private RunSettings _settings = new();
    private double? _score;
    private double _max;

    public RunLog(RunKind kind) => Kind = kind;

    public RunKind Kind { get; }

    public bool IsRecording { get; private set; }

    public int PointCount => _points.Count;

    /// <summary>Starts a new run at <paramref name="now"/> (unscaled seconds); points before it are dropped.</summary>
    public void Begin(double now, DateTimeOffset started, RunSettings settings, double? score)
    {
        ArgumentNullException.ThrowIfNull(settings);
        _points.Clear();
        _settledCosts.Clear();
        _began = now;
        _started = started;
        _settings = settings;
        _score = score;
        IsRecording = true;
    }

    /// <summary>One point the graph received: its smoothed <paramref name="value"/> against <paramref name="max"/>, with the sensors of its interval.</summary>
    public void Add(double now, double value, double max, bool settled, PointTelemetry? telemetry = null)
    {
        if (!IsRecording)
        {
            return;
        }

        _max = max;
        int? percent = Runs.LoadReference.HeadroomPercent(value, max);
        _points.Add((new RunPoint(now - _began, value, percent), telemetry));
        if (settled)
        {
            // The stability compares costs: the latency itself for the processor; for the graphics
            // unit the time a frame took, from the frames left of the maximum.
            double cost = Kind == RunKind.Gpu ? (max - value > 0 ? 1 / (max - value) : double.NaN) : value;
            if (double.IsFinite(cost))
            {
                _settledCosts.Add(cost);
            }
        }
    }

    /// <summary>Ends the run; its record, or null when nothing was recorded.</summary>
    public RunRecord? End(double now, RunEnd end, string resultText, RunDevice device, RunSettings? settings = null)
    {
        if (!IsRecording)
        {
            return null;
        }

        IsRecording = false;
        if (_points.Count == 0)
        {
            return null;
        }

        int[] percents = [.. _points.Where(p => p.Point.Percent is not null).Select(p => p.Point.Percent!.Value)];
        return new RunRecord
        {
            Kind = Kind,
            End = end,
            Started = _started,
            DurationSeconds = now - _began,
            AppVersion = RunContext.AppVersion,
            Settings = settings ?? _settings,
            Score = _score,
            Max = _max,
            MeanPercent = percents.Length == 0 ? null : percents.Average(),
            LowestPercent = percents.Length == 0 ? null : percents.Min(),
            Stability = Runs.Stability.Compute(_settledCosts.ToArray()),
            ResultText = resultText,
            Device = device,
            Points = [.. _points.Select(p => p.Point with { Telemetry = TelemetryJson.ObjectOf(p.Telemetry) })],
        };
    }
}
