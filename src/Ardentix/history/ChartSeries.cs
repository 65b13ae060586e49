namespace Ardentix.History;

/// <summary>One line of the whole-run chart: its name with unit, its axis, and its points (time, value).</summary>
public sealed record ChartSeries(string Name, ChartAxis Axis, IReadOnlyList<(double T, double Value)> Points);

/// <summary>Which vertical axis a series is read against.</summary>
public enum ChartAxis
{
    /// <summary>The left axis: the run's own value (latency in milliseconds, lost frames, MB/s).</summary>
    Value,

    /// <summary>The right axis, 0 to 100: headroom and the sensors given in percent or degrees.</summary>
    Percent,
}
