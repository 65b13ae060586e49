namespace Ardentix.Graph;

/// <summary>
/// What a stream of points is to the graph that draws it: how its results panel words its three
/// lines, and whether its points wait while the preparing panel is up. The CPU and GPU streams
/// differ only in this.
/// </summary>
public sealed class StreamKind
{
    // Private: the two kinds below are the only ones, and the graph tells them apart by reference.
    private StreamKind(string name, string maxLabel, string percentLabel, string valueLabel, bool waitsOutPreparing, bool showsSpeed)
    {
        Name = name;
        MaxLabel = maxLabel;
        PercentLabel = percentLabel;
        ValueLabel = valueLabel;
        WaitsOutPreparing = waitsOutPreparing;
        ShowsSpeed = showsSpeed;
    }

    /// <summary>The batch latency of the CPU load, against three times the preparing phase's.</summary>
    public static StreamKind CPU { get; } = new("CPU", "Max : ", "CPU: ", "Latency: ", waitsOutPreparing: true, showsSpeed: true);

    /// <summary>The frames lost against the highest frame rate.</summary>
    public static StreamKind GPU { get; } = new("GPU", "Max frame: ", "GPU: ", "Lost frame: ", waitsOutPreparing: false, showsSpeed: false);

    public string Name { get; }

    /// <summary>The first line's text before the maximum.</summary>
    public string MaxLabel { get; }

    /// <summary>The second line's text before the percentage.</summary>
    public string PercentLabel { get; }

    /// <summary>The third line's text before the smoothed value.</summary>
    public string ValueLabel { get; }

    /// <summary>No point is drawn while the preparing panel is up: that phase measures the reference.</summary>
    public bool WaitsOutPreparing { get; }

    /// <summary>
    /// The panel also shows the speed against the start ("Speed 100 % of start"): the maximum is
    /// three times the start's value, and the percentage line is the headroom below it, which
    /// reads 66 % when nothing has changed.
    /// </summary>
    public bool ShowsSpeed { get; }

    public override string ToString() => Name;
}
