using System.Globalization;
using System.Text;
using Ardentix.Sensors;

namespace Ardentix.Telemetry;

/// <summary>
/// What the sensors showed in the throttled seconds of a throttling test. The test has no
/// preparing phase, so the seconds judged not throttled are the reference: a throttled second
/// counts a cause when its figure is off that reference (clock 5 % or more below, 5 points more of
/// the processor taken by others, the quota or steal, or of the workers' time not running) or when it is a cause by itself (thermal
/// throttle events, a temperature near the passive trip, power at its limit, on battery).
/// </summary>
public sealed class ThrottledSecondCauses
{
    private const double ClockDropPercent = 5;
    private const double SharePoints = 5;

    private readonly int[] _seconds = new int[Enum.GetValues<CauseKind>().Length];
    private readonly double[] _sums = new double[Enum.GetValues<CauseKind>().Length];
    private double _referenceClock, _referenceOthers, _referenceQuota, _referenceSteal, _referenceNotRunning;
    private int _referenceCount, _clockCount;

    public int ThrottledSeconds { get; private set; }

    public void Reset()
    {
        Array.Clear(_seconds);
        Array.Clear(_sums);
        (_referenceClock, _referenceOthers, _referenceQuota, _referenceSteal, _referenceNotRunning) = (0, 0, 0, 0, 0);
        (_referenceCount, _clockCount, ThrottledSeconds) = (0, 0, 0);
    }

    /// <summary>One judged second with the newest sample; settling seconds are not counted.</summary>
    public void Count(bool throttled, in TelemetrySample s)
    {
        if (!throttled)
        {
            _referenceCount++;
            if (s.ClockMeanMHz is double clock)
            {
                _referenceClock += clock;
                _clockCount++;
            }
            _referenceOthers += s.OthersCpuPercent ?? 0;
            _referenceQuota += s.QuotaThrottledPercent ?? 0;
            _referenceSteal += s.StealPercent ?? 0;
            _referenceNotRunning += s.WorkersNotRunningPercent ?? 0;
            return;
        }

        ThrottledSeconds++;
        if (s.ClockMeanMHz is double c && _clockCount > 0 && c / (_referenceClock / _clockCount) * 100 <= 100 - ClockDropPercent)
            Add(CauseKind.Clock, c / (_referenceClock / _clockCount) * 100);
        if (s.ThrottleEvents is long events && events > 0)
            Add(CauseKind.ThrottleEvents, events);
        if (s.TemperatureC is double t && s.PassiveTripC is double p && t >= p - SlowdownAttribution.TemperatureMarginC)
            Add(CauseKind.Temperature, t);
        if (s.PackageWatts is double w && s.PowerLimitLongW is double limit && w >= limit * SlowdownAttribution.PowerLimitShare)
            Add(CauseKind.Power, w);
        Taken(CauseKind.OtherProcesses, s.OthersCpuPercent, _referenceOthers);
        Taken(CauseKind.Quota, s.QuotaThrottledPercent, _referenceQuota);
        Taken(CauseKind.Steal, s.StealPercent, _referenceSteal);
        Taken(CauseKind.NotRunning, s.WorkersNotRunningPercent, _referenceNotRunning);
        if (s.OnBattery == true)
            Add(CauseKind.Battery, 1);
    }

    /// <summary>The causes of the throttled seconds for the result, such as "other processes took 35 % in 52 of 60 s".</summary>
    public string Text()
    {
        if (ThrottledSeconds == 0)
            return string.Empty;
        var text = new StringBuilder();
        for (int k = 0; k < _seconds.Length; k++)
        {
            int n = _seconds[k];
            if (n == 0)
                continue;
            double mean = _sums[k] / n;
            string figure = (CauseKind)k switch
            {
                CauseKind.Clock => $"clock at {Whole(mean)} % of the other seconds'",
                CauseKind.ThrottleEvents => $"thermal throttle +{Whole(_sums[k])}",
                CauseKind.Temperature => $"package {Whole(mean)} °C",
                CauseKind.Power => $"package power at its limit ({Whole(mean)} W)",
                CauseKind.OtherProcesses => $"other processes took {Whole(mean)} %",
                CauseKind.Quota => $"quota throttled {Whole(mean)} %",
                CauseKind.Steal => $"steal {Whole(mean)} %",
                CauseKind.NotRunning => $"stopped or not scheduled {Whole(mean)} %",
                _ => "on battery",
            };
            text.Append(text.Length == 0 ? string.Empty : "; ").Append(figure)
                .Append(CultureInfo.InvariantCulture, $" in {n} of {ThrottledSeconds} s");
        }
        return text.Length == 0 ? "no cause found" : text.ToString();
    }

    private void Taken(CauseKind kind, double? share, double referenceSum)
    {
        if (share is double now && now - (_referenceCount == 0 ? 0 : referenceSum / _referenceCount) >= SharePoints)
            Add(kind, now);
    }

    private void Add(CauseKind kind, double value)
    {
        _seconds[(int)kind]++;
        _sums[(int)kind] += value;
    }

    private static string Whole(double value) => Math.Round(value).ToString("0", CultureInfo.InvariantCulture);
}
