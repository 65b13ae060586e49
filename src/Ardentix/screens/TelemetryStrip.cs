using System.Numerics;
using Ardentix.Engine;
using Ardentix.Engine.UI;
using Ardentix.Graph;
using Ardentix.Load;
using Ardentix.Runs;
using Ardentix.Telemetry;

namespace Ardentix.Screens;

/// <summary>
/// The rows under the CPU graph, on its time axis: under every bar, the clock, temperature,
/// package power and contention of the interval the bar was drawn in, and at each row's start
/// the current value with its unit ("n/a" where the machine has no such sensor, never 0). Also
/// keeps the one-line "why" under the results. It observes the CPU run, whose points carry the
/// sensors of their intervals, so the rows have no gap for the time another tab showed.
/// Allocates nothing per frame.
/// </summary>
public sealed class TelemetryStrip : Component, IDrawable, IRunObserver
{
    public const int Rows = 4;
    public const float RowHeight = 20;

    private static readonly string[] Captions = ["Clock", "Temp", "Power", "Others"];
    private static readonly Color32[] Colors =
    [
        new(0x4C, 0x8D, 0xF6), // clock
        new(0xE5, 0x53, 0x4B), // temperature
        new(0xD2, 0x99, 0x22), // power
        new(0xA3, 0x71, 0xF7), // contention
    ];

    private readonly Dictionary<GraphTextureResizable, PointTelemetry> _byBar = new(512);
    private readonly char[][] _values = [new char[48], new char[48], new char[48], new char[48]];
    private readonly int[] _valueLengths = new int[Rows];
    private readonly char[] _why = new char[256];
    private readonly SlowdownFigures _figures = new();
    private GraphTextureResizable? _newest;
    private long _shownTimestamp = -1;
    private UIRect? _rect;
    private double _highestClock;
    private double _highestPower;

    /// <summary>The graph whose bars the rows follow; assigned by the layout.</summary>
    public BarGraph? Graph { get; set; }

    /// <summary>Where the telemetry comes from; assigned by the layout.</summary>
    public CpuTelemetry? Telemetry { get; set; }

    /// <summary>The sample processing, whose smoothed latency the "why" line explains.</summary>
    public GraphController? Graphs { get; set; }

    /// <summary>The line under the results; null for none.</summary>
    public Label? Why { get; set; }

    public UIRect Rect => _rect ??= Object.GetComponent<UIRect>() ?? throw new InvalidOperationException($"'{Object.Name}' needs a UIRect.");

    /// <summary>The current value with its unit that row <paramref name="row"/> shows.</summary>
    internal string ValueText(int row) => new(_values[row], 0, _valueLengths[row]);

    /// <summary>The telemetry recorded for <paramref name="bar"/>, if it was drawn while the strip ran.</summary>
    internal bool TryGetBar(GraphTextureResizable bar, out PointTelemetry telemetry) => _byBar.TryGetValue(bar, out telemetry);

    /// <summary>Follows <paramref name="run"/>: each of its points marks the bar the graph drew for it; call after the graph's controller drives it.</summary>
    public void Observe(CpuMonitorRun run)
    {
        ArgumentNullException.ThrowIfNull(run);
        run.Attach(this);
    }

    void IRunObserver.PhaseChanged(Run run, RunPhase phase)
    {
        if (run.HasEnded)
            run.Detach(this);
    }

    void IRunObserver.PointTaken(Run run, in MeasuredPoint point)
    {
        if (point.Telemetry is PointTelemetry telemetry)
            MarkNewestBar(telemetry, point.Value);
    }

    void IRunObserver.FiguresUpdated(Run run, in RunFigures figures)
    {
    }

    protected override void OnFrame()
    {
        if (Telemetry?.Current is not PointTelemetry current)
            return;
        if (current.Sample.Timestamp != _shownTimestamp)
        {
            _shownTimestamp = current.Sample.Timestamp;
            WriteValues(current);
        }
    }

    // The graph has just drawn the point's bar: it keeps the sensors of the point's interval.
    private void MarkNewestBar(in PointTelemetry current, double latency)
    {
        GraphTextureResizable? newest = Graph?.Newest;
        if (newest is null || ReferenceEquals(newest, _newest))
            return;
        _newest = newest;
        _byBar[newest] = current;
        _highestClock = Math.Max(_highestClock, current.Sample.ClockMaxMHz ?? current.Sample.ClockMeanMHz ?? 0);
        _highestPower = Math.Max(_highestPower, current.Sample.PowerLimitLongW ?? current.Sample.PackageWatts ?? 0);
        if (Why is not null && Graphs is not null)
        {
            // A flagged slowdown is explained at the batches' own latency: the smoothed one has
            // taken in only part of a step that is a second or two old. The flag is said even
            // before the run has a reference to explain it against.
            Runs.CpuMonitorRun? run = Graphs.CpuRun;
            double? flaggedAt = run?.FlaggedAt;
            TelemetryReference? reference = Telemetry?.Reference;
            if (reference is null && flaggedAt is null)
                return;
            int length = 0;
            if (flaggedAt is double at)
            {
                var w = new SpanText(_why);
                w.Add("Slowdown flagged at ");
                w.Number(at, "0.0");
                w.Add(reference is null ? " s." : " s. ");
                length = w.Length;
            }

            if (reference is not null)
            {
                // Unflagged, the point's own latency, the one the results' "Latency" and "Speed"
                // lines show: the smoother has already moved on by an interval when it is drawn.
                double explained = flaggedAt is not null && run!.RecentLatency > 0 ? run.RecentLatency : latency;
                SlowdownAttribution.Attribute(explained, current, reference.FromPreparing ? OnScoresLatency(reference) : reference, _figures);
                length += _figures.WriteWhy(_why.AsSpan(length));
            }

            Why.SetText(_why.AsSpan(0, length));
        }
    }

    /// <summary>
    /// The preparing phase's reference at the latency the results' maximum and "Speed … % of
    /// start" stand on (a third of the maximum), the workers' processor time scaled with it, so the
    /// why line and the speed say the same of the same point. Made again only when either changes.
    /// </summary>
    private TelemetryReference OnScoresLatency(TelemetryReference reference)
    {
        double score = Graphs!.GlobalMaxLoadedValueCPU / Runs.LoadReference.LatencyFactor;
        if (score <= 0 || reference.Latency <= 0)
            return reference;
        if (!ReferenceEquals(_scoredFrom, reference) || _scoredLatency != score)
        {
            double scale = score / reference.Latency;
            _scoredFrom = reference;
            _scoredLatency = score;
            _scored = reference with { Latency = score, CpuTimeLatency = reference.CpuTimeLatency * scale };
        }
        return _scored!;
    }

    private TelemetryReference? _scoredFrom;
    private double _scoredLatency;
    private TelemetryReference? _scored;

    public void Draw(IDrawSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        if (!Rect.TryGetDrawArea(out RectF world, out float scale))
            return;
        UITheme theme = UITheme.Current;
        float row = RowHeight * scale;
        for (int r = 0; r < Rows; r++)
            sink.FillRect(new RectF(world.X, world.Y + (r * row), world.Width, row - (2 * scale)), r % 2 == 0 ? theme.Surface : theme.Background);

        if (Graph is not null)
        {
            foreach (GraphTextureResizable bar in Graph.Bars)
            {
                if (!bar.Object.ActiveSelf || !_byBar.TryGetValue(bar, out PointTelemetry t))
                    continue;
                RectF at = bar.Rect.WorldRect;
                for (int r = 0; r < Rows; r++)
                {
                    if (Fraction(r, t) is not float fraction)
                        continue;
                    float height = Math.Clamp(fraction, 0.05f, 1) * (row - (4 * scale));
                    sink.FillRect(new RectF(at.X, world.Y + ((r + 1) * row) - (2 * scale) - height, at.Width, height), Colors[r]);
                }
            }
        }

        float font = theme.FontSmall * 0.85f * scale;
        for (int r = 0; r < Rows; r++)
        {
            var origin = new Vector2(world.X + (4 * scale), world.Y + (r * row) + (2 * scale));
            ReadOnlySpan<char> value = _values[r].AsSpan(0, _valueLengths[r]);
            // A backing under the words keeps them readable over the bars.
            float width = (52 * scale) + sink.MeasureText(value, font).X + (8 * scale);
            sink.FillRoundedRect(new RectF(world.X, world.Y + (r * row), width, row - (2 * scale)), 3 * scale, theme.Background);
            sink.DrawText(Captions[r], origin, font, theme.TextMuted);
            sink.DrawText(value, origin + new Vector2(52 * scale, 0), font, theme.Text);
        }
    }

    // A row's bar height: clock against the highest clock known, temperature against the critical
    // trip (100 °C without one), power against its limit or the highest seen, contention as a share.
    private float? Fraction(int row, in PointTelemetry t) => row switch
    {
        0 => t.Sample.ClockMeanMHz is double c && _highestClock > 0 ? (float)(c / _highestClock) : null,
        1 => t.Sample.TemperatureC is double temp ? (float)(temp / (t.Sample.CriticalTripC ?? 100)) : null,
        2 => t.Sample.PackageWatts is double w && _highestPower > 0 ? (float)(w / _highestPower) : null,
        _ => Taken(t) is double taken ? (float)(taken / 100) : null,
    };

    private static double? Taken(in PointTelemetry t)
    {
        if (t.Sample.OthersCpuPercent is null && t.Sample.QuotaThrottledPercent is null && t.Sample.StealPercent is null)
            return null;
        return Math.Min(100, (t.Sample.OthersCpuPercent ?? 0) + (t.Sample.QuotaThrottledPercent ?? 0) + (t.Sample.StealPercent ?? 0));
    }

    private void WriteValues(in PointTelemetry t)
    {
        _valueLengths[0] = Format(_values[0], t.Sample.ClockMeanMHz, "0", " MHz", t.Sample.ClockPercentOfMax, " % of max");
        _valueLengths[1] = Format(_values[1], t.Sample.TemperatureC, "0", " °C", null, null);
        _valueLengths[2] = Format(_values[2], t.Sample.PackageWatts, "0.0", " W", null, null);
        _valueLengths[3] = Format(_values[3], Taken(t), "0", " %", null, null);
    }

    private static int Format(char[] buffer, double? value, string format, string unit, double? second, string? secondUnit)
    {
        var w = new SpanText(buffer);
        if (value is not double v)
        {
            w.Add("n/a");
            return w.Length;
        }
        w.Number(v, format);
        w.Add(unit);
        if (second is double s && secondUnit is not null)
        {
            w.Add(" (");
            w.Number(s, "0");
            w.Add(secondUnit);
            w.Add(")");
        }
        return w.Length;
    }
}
