using Ardentix.Load;

namespace Ardentix.Diagnostics;

/// <summary>
/// The seconds of a throttling run, one check each: judged throttled, judged not, or settling
/// (the load had no reference yet, so nothing could be judged). The throttling test panel and
/// <c>ardentix throttle</c> count with this.
/// </summary>
public sealed class ThrottlingTally
{
    /// <summary>Checks made.</summary>
    public int Seconds { get; private set; }

    /// <summary>Checks judged throttled.</summary>
    public int ThrottledSeconds { get; private set; }

    /// <summary>Checks made before the load's reference was fixed.</summary>
    public int SettlingSeconds { get; private set; }

    /// <summary>The share of judged seconds that were throttled, in percent; 0 when none was judged.</summary>
    public float ThrottledPercent => ThrottledShare(ThrottledSeconds, Seconds - SettlingSeconds);

    /// <summary>One check of <paramref name="load"/> at <paramref name="percent"/>.</summary>
    public void Count(ICpuLoadController load, int percent)
    {
        ArgumentNullException.ThrowIfNull(load);
        Seconds++;
        bool throttled = load.IsThrottling(percent);
        if (!load.HasThrottlingReference)
        {
            SettlingSeconds++;
        }
        else if (throttled)
        {
            ThrottledSeconds++;
        }
    }

    public void Reset() => (Seconds, ThrottledSeconds, SettlingSeconds) = (0, 0, 0);

    /// <summary><paramref name="throttled"/> × 100 ÷ <paramref name="judged"/> in single precision; 0 for no judged second.</summary>
    public static float ThrottledShare(float throttled, int judged) => judged <= 0 ? 0 : throttled * 100 / judged;
}
