/*
 * Turns one run record, and optionally a second to compare it with, into everything the whole-run
 * chart draws, all inside the constructor. The points of both records become named series first;
 * the largest time and value found across them then fix the axis ranges, and the ticks and axis
 * labels follow from those ranges. That order matters, because each stage reads what the one
 * before it stored. The summary is built separately, from the records' stored figures and not from
 * the points. The properties have no setters, so the drawing code can read them on every frame
 * without repeating any of this work.
 */
using System.Globalization;
using System.Text.Json;

namespace Ardentix.History;

/// <summary>
/// What the whole-run chart shows of one run, worked out once: the series on a shared time axis,
/// the axes' ranges and tick labels with units, and the summary lines. Drawing only reads it.
/// </summary>
public sealed class WholeRunChartModel
{
    /// <summary>The usual pass mark of the stability figure.</summary>
    public const double PassMark = 97;

    public WholeRunChartModel(RunRecord run, RunRecord? compared = null)
    {
        ArgumentNullException.ThrowIfNull(run);
        Run = run;
        Compared = compared;
        Title = TitleOf(run);
        string valueName = ValueNameOf(run.Kind);
        // Only the first letter is lowered so that units keep their case: "Speed (MB/s)" becomes
        // "speed (MB/s)". Indexing is fine because ValueNameOf returns a non-empty text for every
        // kind.
        ValueAxisLabel = char.ToLowerInvariant(valueName[0]) + valueName[1..];
        var series = new List<ChartSeries>(SeriesOf(run, ""));
        // Taken before the compared run's series are appended: the chart draws a series at or past
        // this index in the fainter colour.
        OwnSeriesCount = series.Count;
        if (compared is not null)
        {
            // The day goes at the end of the name because the chart picks a series' colour by how
            // its name starts.
            series.AddRange(SeriesOf(compared, " — " + DayOf(compared)));
        }

        Series = series;
        double duration = 0;
        double valueMax = 0;
        foreach (ChartSeries line in series)
        {
            // Both runs count here, so the longer run and the higher value set the shared axes and
            // neither is cut off. Percent series affect only the duration, as their axis is fixed
            // at 0 to 100.
            foreach ((double t, double value) in line.Points)
            {
                duration = Math.Max(duration, t);
                if (line.Axis == ChartAxis.Value)
                {
                    valueMax = Math.Max(valueMax, value);
                }
            }
        }

        // At least one second is assumed, so a run with no points, or only one at zero, still gets
        // an axis that can be divided by. For 130 s the step is 30 and the axis ends at 150, the
        // next whole step.
        double timeStep = TimeStep(Math.Max(duration, 1));
        TimeMax = Math.Ceiling(Math.Max(duration, 1) / timeStep) * timeStep;
        // The 5 % margin keeps the peak off the top edge: 480 becomes 504 and the axis ends at
        // 1000. Without any positive value the axis ends at 1, which keeps later divisions by it
        // valid.
        ValueMax = NiceCeiling(valueMax > 0 ? valueMax * 1.05 : 1);
        // A storage run's points are its files, one after the other, not moments of a load.
        bool byFile = run.Kind == RunKind.Storage;
        // The quotient is a whole number up to floating-point error, so it is rounded rather than
        // cut; one more is added for the tick at zero. An axis of 150 with step 30 gets six ticks.
        TimeTicks = [.. Enumerable.Range(0, (int)Math.Round(TimeMax / timeStep) + 1)
            .Select(i => (i * timeStep, byFile ? (i * timeStep).ToString("0.#", CultureInfo.InvariantCulture) : FormatTime(i * timeStep, TimeMax)))];
        // The limits of 120 and 3600 must match those in FormatTime, or the unit named here would
        // not fit the tick labels.
        TimeAxisLabel = byFile ? (run.Jobs.Count > 0 ? "job" : "test file") : TimeMax < 120 ? "elapsed time (s)" : TimeMax < 3600 ? "elapsed time (min:s)" : "elapsed time (h:min:s)";
        // Temperature is drawn against the percent axis, one degree to one percent, so the label
        // has to name both units.
        bool degrees = series.Exists(s => s.Name.StartsWith("Temperature", StringComparison.Ordinal));
        bool percentAxis = series.Exists(s => s.Axis == ChartAxis.Percent);
        PercentAxisLabel = !percentAxis ? "" : degrees ? "headroom, clock (%) · temperature (°C)" : "headroom (%)";
        // Axis tops from 10 up divide into five whole steps, such as 25 into 5, 10, 15; smaller
        // ones need decimals, such as 2.5 into 0.5, 1, 1.5.
        ValueTicks = Ticks(ValueMax, v => v.ToString(ValueMax < 10 ? "0.##" : "0", CultureInfo.InvariantCulture));
        PercentTicks = percentAxis ? Ticks(100, p => p.ToString("0", CultureInfo.InvariantCulture) + " %") : [];
        Summary = SummaryOf(run, compared);
    }

    public RunRecord Run { get; }

    public RunRecord? Compared { get; }

    public string Title { get; }

    /// <summary>The time axis's name with its unit, which follows the run's length.</summary>
    public string TimeAxisLabel { get; }

    public string ValueAxisLabel { get; }

    public string PercentAxisLabel { get; }

    public IReadOnlyList<ChartSeries> Series { get; }

    /// <summary>How many of <see cref="Series"/>, from the first, are the run's own; the rest are the compared run's.</summary>
    public int OwnSeriesCount { get; }

    /// <summary>Seconds at the right end of the time axis.</summary>
    public double TimeMax { get; }

    /// <summary>The top of the left axis, in the series' unit.</summary>
    public double ValueMax { get; }

    /// <summary>
    /// Positions are in the same unit as TimeMax; for a storage run they count along its files.
    /// </summary>
    public IReadOnlyList<(double At, string Label)> TimeTicks { get; }

    public IReadOnlyList<(double At, string Label)> ValueTicks { get; }

    public IReadOnlyList<(double At, string Label)> PercentTicks { get; }

    public IReadOnlyList<string> Summary { get; }

    /// <summary>
    /// The value series comes first and is yielded even without points, while the others appear
    /// only when at least one point carries their reading. The body runs when the result is
    /// enumerated, which the constructor does at once by copying it into a list.
    /// </summary>
    private static IEnumerable<ChartSeries> SeriesOf(RunRecord run, string suffix)
    {
        var value = new List<(double, double)>(run.Points.Count);
        var percent = new List<(double, double)>(run.Points.Count);
        var clock = new List<(double, double)>();
        var temperature = new List<(double, double)>();
        // Latency is kept in units of 0.1 µs and charted in them, the numbers the screen shows.
        foreach (RunPoint point in run.Points)
        {
            value.Add((point.T, point.Value));
            // A point without headroom adds nothing here, so the line joins its neighbours
            // directly.
            if (point.Percent is int p)
            {
                percent.Add((point.T, Math.Clamp(p, 0, 100)));
            }

            if (point.Telemetry is string telemetry)
            {
                ReadTelemetry(telemetry, point.T, clock, temperature);
            }
        }

        yield return new ChartSeries(ValueNameOf(run.Kind) + suffix, ChartAxis.Value, value);
        if (percent.Count > 0)
        {
            yield return new ChartSeries("Headroom (%)" + suffix, ChartAxis.Percent, percent);
        }

        if (clock.Count > 0)
        {
            yield return new ChartSeries("Clock (% of max)" + suffix, ChartAxis.Percent, clock);
        }

        if (temperature.Count > 0)
        {
            yield return new ChartSeries("Temperature (°C)" + suffix, ChartAxis.Percent, temperature);
        }
    }

    private static string ValueNameOf(RunKind kind) => kind switch
    {
        RunKind.Cpu or RunKind.Throttle => "Latency (" + Runs.LatencyUnit.Symbol + ")",
        RunKind.Gpu => "Lost frames (fps)",
        RunKind.Storage => "Speed (MB/s)",
        _ => "Value",
    };

    // A point's readings come from sensors and files of the machine: anything unreadable is left out.
    private static void ReadTelemetry(string telemetry, double t, List<(double, double)> clock, List<(double, double)> temperature)
    {
        // The point's value is already in its series by now, so text that fails to parse costs
        // only this point's clock and temperature.
        try
        {
            using var document = JsonDocument.Parse(telemetry);
            // Valid JSON can also be an array or a number, on which TryGetProperty throws an
            // exception the catch below does not handle.
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                return;
            }

            // The kind is tested first because TryGetDouble throws on anything but a number.
            // Infinity is refused since the clamp would turn it into a believable 100.
            if (document.RootElement.TryGetProperty("clockPercentOfMax", out JsonElement c) && c.ValueKind == JsonValueKind.Number && c.TryGetDouble(out double clockPercent) && double.IsFinite(clockPercent))
            {
                clock.Add((t, Math.Clamp(clockPercent, 0, 100)));
            }

            if (document.RootElement.TryGetProperty("temperatureC", out JsonElement d) && d.ValueKind == JsonValueKind.Number && d.TryGetDouble(out double degrees) && double.IsFinite(degrees))
            {
                // Held to the shared 0 to 100 axis: 104 °C is drawn at 100.
                temperature.Add((t, Math.Clamp(degrees, 0, 100)));
            }
        }
        catch (JsonException)
        {
        }
    }

    /// <summary>
    /// Each figure the record lacks simply leaves out its line, so one method serves every kind of
    /// run.
    /// </summary>
    private static List<string> SummaryOf(RunRecord run, RunRecord? compared)
    {
        var lines = new List<string>();
        if (run.Score is double score)
        {
            lines.Add($"Score: {Number(score)} (lower is better)");
        }

        if (run.Max is double max)
        {
            lines.Add($"Max: {Number(max)}");
        }

        if (run.ThrottledPercent is float share && run.JudgedSeconds is int judged)
        {
            lines.Add($"Throttled: {Number(share)} % of {judged} s judged, below {run.Settings.BelowPercent} % headroom");
            if (run.SettlingSeconds is int settling && settling > 0)
            {
                lines.Add($"Settling: {settling} s (not judged)");
            }
        }

        if (run.MeanPercent is double mean)
        {
            lines.Add($"Mean: {Number(mean)} %");
        }

        if (run.LowestPercent is int lowest)
        {
            lines.Add($"Lowest: {lowest} %");
        }

        if (run.WriteMBps is double write)
        {
            lines.Add($"Write: {Number(write)} MB/s");
        }

        if (run.ReadMBps is double read)
        {
            lines.Add($"Read: {Number(read)} MB/s");
        }

        if (run.Stability is double stability)
        {
            // The unrounded figure is tested, and exactly 97 passes.
            lines.Add($"Stability: {Number(stability)} % (pass mark {PassMark} %: {(stability >= PassMark ? "passed" : "below")})");
        }

        if (compared is not null)
        {
            // Collected apart from the lines because the heading, which comes first, depends on
            // whether any difference was found.
            var deltas = new List<string>();
            AddDelta(deltas, "score", run.Score, compared.Score, "");
            AddDelta(deltas, "stability", run.Stability, compared.Stability, " points");
            AddDelta(deltas, "mean", run.MeanPercent, compared.MeanPercent, " points");
            AddDelta(deltas, "write", run.WriteMBps, compared.WriteMBps, " MB/s");
            AddDelta(deltas, "read", run.ReadMBps, compared.ReadMBps, " MB/s");

            lines.Add(deltas.Count > 0 ? $"Against {DayOf(compared)}:" : $"Against {DayOf(compared)}: no figure to compare");
            lines.AddRange(deltas);
        }

        return lines;
    }

    // A figure's difference to the compared run, where both runs have it.
    private static void AddDelta(List<string> deltas, string name, double? now, double? then, string unit)
    {
        // This run minus the compared one: 120 against 100 gives "+20", which for the score means
        // worse, as lower is better there.
        if (now is double a && then is double b)
        {
            deltas.Add($"  {name} {Signed(a - b)}{unit}");
        }
    }

    private static string TitleOf(RunRecord run) =>
        $"{RunKindNames.Of(run.Kind).Title}, {DayOf(run)}, {run.End.ToString().ToLowerInvariant()}";

    private static string DayOf(RunRecord run) => run.Started.ToString("d MMMM yyyy HH:mm", CultureInfo.InvariantCulture);

    private static string Number(double value) => value.ToString("0.#", CultureInfo.InvariantCulture);

    private static string Signed(double value) => (value >= 0 ? "+" : "") + Number(value);

    /// <summary>The smallest of 1, 2, 2.5, 5 × 10^n at or above <paramref name="value"/>.</summary>
    internal static double NiceCeiling(double value)
    {
        // The value must be above zero for the logarithm, which the constructor ensures. For 30
        // the magnitude is 10, and 50 is the first step that reaches it.
        double magnitude = Math.Pow(10, Math.Floor(Math.Log10(value)));
        foreach (double step in (double[])[1, 2, 2.5, 5, 10])
        {
            // The small tolerance keeps a value that is only a rounding error above a step on that
            // step.
            if (step * magnitude >= value - (1e-9 * magnitude))
            {
                return step * magnitude;
            }
        }

        return 10 * magnitude;
    }

    // Time ticks fall on whole seconds, minutes or hours: at most five steps across the run.
    private static double TimeStep(double duration)
    {
        foreach (double step in (double[])[0.5, 1, 2, 5, 10, 15, 30, 60, 120, 300, 600, 900, 1800, 3600, 7200, 10800, 21600, 43200])
        {
            if (step * 5 >= duration)
            {
                return step;
            }
        }

        // Past 60 hours, five times the largest listed step, steps are whole days: 300000 s gives
        // one day.
        return Math.Ceiling(duration / 5 / 86400) * 86400;
    }

    private static List<(double, string)> Ticks(double max, Func<double, string> label)
    {
        var ticks = new List<(double, string)>(6);
        for (int i = 0; i <= 5; i++)
        {
            double at = max * i / 5;
            ticks.Add((at, label(at)));
        }

        return ticks;
    }

    private static string FormatTime(double seconds, double max)
    {
        // The form follows the axis's end, not the tick's own time, so all labels on an axis look
        // alike: 90 s reads "1:30" on a 150 s axis and "0:01:30" on a two-hour one.
        if (max < 120)
        {
            return seconds.ToString("0.#", CultureInfo.InvariantCulture) + " s";
        }

        var span = TimeSpan.FromSeconds(Math.Round(seconds));
        // Total hours are used because the Hours part starts again at zero after a day.
        return max < 3600 ? $"{(int)span.TotalMinutes}:{span.Seconds:00}" : $"{(int)span.TotalHours}:{span.Minutes:00}:{span.Seconds:00}";
    }
}
