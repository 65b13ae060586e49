namespace Ardentix.Diagnostics;

/// <summary>The two resolutions a round trip is reported in; -1 (no answer) stays -1 in both.</summary>
public static class PingTime
{
    /// <summary>To the hundredth of a millisecond, the finest the monotonic clock around a ping is worth.</summary>
    public static double Hundredths(double milliseconds) =>
        milliseconds < 0 || !double.IsFinite(milliseconds) ? -1 : Math.Round(milliseconds, 2, MidpointRounding.AwayFromZero);

    /// <summary>Whole milliseconds, truncated, as the log line reports them.</summary>
    public static int WholeMilliseconds(double milliseconds) =>
        milliseconds < 0 || !double.IsFinite(milliseconds) ? -1 : (int)Math.Min(int.MaxValue, milliseconds);
}
