using System.Globalization;

namespace Ardentix.Runs;

/// <summary>
/// What a run has measured so far, worked out in one place for every view, record and output.
/// A plain value: handing one over allocates nothing. Null where the run cannot give a figure.
/// </summary>
public readonly record struct RunFigures
{
    /// <summary>Seconds of the measured phase so far.</summary>
    public double Seconds { get; init; }

    /// <summary>
    /// What the points are drawn against: the CPU reference in the score's unit (milliseconds ×
    /// 10000), the highest frame rate for the GPU (frames per second); 0 while there is none.
    /// </summary>
    public double Reference { get; init; }

    /// <summary>The CPU screen's score (the reference its preparing phase took; lower is better); null elsewhere or before it.</summary>
    public double? Score { get; init; }

    /// <summary>Mean of the points' headroom, in percent.</summary>
    public double? MeanHeadroomPercent { get; init; }

    /// <summary>Lowest headroom of a point, in whole percent.</summary>
    public int? LowestHeadroomPercent { get; init; }

    /// <summary>
    /// Best ÷ worst tenth of the settled points' cost, in percent (100 = no slowdown); see
    /// <see cref="Stability"/>. A GPU run: its worst tenth's frame rate over its best tenth's.
    /// </summary>
    public double? StabilityPercent { get; init; }

    /// <summary>
    /// How much longer the mean batch took than at the reference, in percent to one decimal
    /// (0 = as fast, 100 = twice the time); CPU runs with a reference only.
    /// </summary>
    public double? SlowdownPercent { get; init; }

    /// <summary>Throttling checks made, one a second.</summary>
    public int Checks { get; init; }

    /// <summary>Checks judged throttled.</summary>
    public int ThrottledSeconds { get; init; }

    /// <summary>Checks made before the reference was taken; judged neither way.</summary>
    public int SettlingSeconds { get; init; }

    /// <summary>Checks judged either way.</summary>
    public int JudgedSeconds => Checks - SettlingSeconds;

    /// <summary>A second counts as throttled below this headroom, in percent; null for other runs.</summary>
    public int? BelowPercent { get; init; }

    /// <summary>Throttled share of the judged seconds in percent (single precision, as the popup prints it); null for other runs.</summary>
    public float? ThrottledPercent { get; init; }

    /// <summary>A GPU run's frames in its latest sampling interval; null before the first interval ends.</summary>
    public long? IntervalFrames { get; init; }

    /// <summary>The length of that interval in seconds.</summary>
    public double? IntervalSeconds { get; init; }

    /// <summary>A GPU run's "1 % low": the frame rate of its slowest 1 % of frames, in frames per second.</summary>
    public double? OnePercentLowFps { get; init; }

    /// <summary>A GPU run's 99th-percentile frame time, in milliseconds.</summary>
    public double? Percentile99FrameMilliseconds { get; init; }

    /// <summary>Files measured by a storage run.</summary>
    public int Files { get; init; }

    /// <summary>A storage run's write speed, total bytes over total time, MB/s (1 MB = 1,048,576 bytes).</summary>
    public double? WriteMBps { get; init; }

    /// <summary>A storage run's read speed, MB/s.</summary>
    public double? ReadMBps { get; init; }

    /// <summary>
    /// A throttled share as the popup prints it (seven significant digits, "33.33333"), for the
    /// documents that give it as a number: they then say exactly what the popup says.
    /// </summary>
    public static double PrintedShare(float share) =>
        double.Parse(share.ToString("G7", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
}
