namespace Ardentix.Runs;

/// <summary>
/// The one rule that turns a settled latency into the reference the CPU points are judged
/// against (the CPU screen's maximum and score, the throttling test's reference), and the two
/// numbers a point shows against it.
/// </summary>
public static class LoadReference
{
    /// <summary>The reference is this many times the settled latency, so an unchanged load reads 66 % headroom.</summary>
    public const int LatencyFactor = 3;

    /// <summary>truncate(3 × <paramref name="settledLatency"/>) as a 32-bit integer, in the latency's units.</summary>
    public static double Of(double settledLatency) => (int)(LatencyFactor * settledLatency);

    /// <summary>
    /// The headroom below <paramref name="reference"/> in whole percent, as "CPU: {0}%" shows it:
    /// truncate(truncate(reference − value) ÷ reference × 100) in single precision; null without a reference.
    /// </summary>
    public static int? HeadroomPercent(double value, double reference)
    {
        if (reference == 0)
        {
            return null;
        }

        float current = (int)(reference - value);
        return (int)(current / reference * 100);
    }

    /// <summary>
    /// The speed against the reference's latency (a third of it) in percent: 100 while batches run
    /// as fast as when it was taken, 50 at twice the time; null without a reference or a latency.
    /// </summary>
    public static double? SpeedPercent(double latency, double reference) =>
        reference > 0 && latency > 0 ? reference / LatencyFactor / latency * 100 : null;

    /// <summary>
    /// The throttling verdict: less than <paramref name="belowPercent"/> percent of headroom left
    /// below <paramref name="reference"/>, in float64.
    /// </summary>
    public static bool IsBelow(double latency, double reference, int belowPercent) =>
        reference - latency < reference / 100 * belowPercent;

    /// <summary>
    /// What a headroom level means in speed: a point has less than <paramref name="belowPercent"/>
    /// % headroom exactly when the processor runs below this share of its settled speed,
    /// 100 ÷ (3 × (1 − L ÷ 100)) % (30 → 47.6 %, 20 → 41.7 %). At 67 % and above that is 100 % or
    /// more: every second counts, even at the settled speed. Null at 100 %, where no speed is enough.
    /// </summary>
    public static double? BelowSpeedPercent(int belowPercent) =>
        belowPercent >= 100 ? null : 100.0 / (LatencyFactor * (1 - belowPercent / 100.0));

    /// <summary>The level in speed terms, for a person: "a second counted when the processor ran below 48 % of its settled speed".</summary>
    public static string BelowSpeedText(int belowPercent) =>
        BelowSpeedPercent(belowPercent) is double speed && speed < 100
            ? $"a second counted when the processor ran below {Math.Round(speed).ToString(System.Globalization.CultureInfo.InvariantCulture)} % of its settled speed"
            : "every second counted: even at its settled speed the processor has less headroom than that";
}
