namespace Ardentix.Runs;

/// <summary>
/// The unit of every latency, score and maximum the app shows or writes: a batch's time in tenths
/// of a microsecond (10 000 = 1 ms), the unit the score has always been counted in.
/// </summary>
public static class LatencyUnit
{
    public const string Symbol = "0.1 µs";

    /// <summary>The line beside the CPU results that says what their numbers are.</summary>
    public const string Caption = "Max and Latency: batch time in units of 0.1 µs (10000 = 1 ms); CPU: headroom left below Max, in % (66 % at the speed of the start, more when faster).";

    /// <summary>The sentence the help and the man page give for the fields in latency units.</summary>
    public const string FieldsHelp = "score, max, reference, latency and cpuTimeLatency are batch times in units of 0.1 µs (10000 = 1 ms); percent, meanPercent and lowestPercent are headroom in %; t, elapsed, seconds, samplingTime and preparingTime are seconds; a point's flaggedAt is the second t of the load at which the slowdown under way was flagged, null while none is";
}
