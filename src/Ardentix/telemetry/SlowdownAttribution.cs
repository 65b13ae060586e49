using Ardentix.Sensors;

namespace Ardentix.Telemetry;

/// <summary>
/// Links a slowdown to its causes. The slowdown is latency ÷ reference latency − 1, the
/// reference being the preparing phase. Three causes have an effect that can be computed, as a
/// factor on the latency: a clock that fell from f0 to f (f0 ÷ f), and processor time taken by
/// other processes, by the hypervisor (steal) or by the cgroup quota, a share s of the processor
/// against s0 while preparing ((1 − s0) ÷ (1 − s)). The factors multiply, so each explains
/// ln(factor) ÷ ln(latency ÷ reference) of the slowdown; if together they explain more than all
/// of it, they are scaled to share it, and what none explains is "no cause found". Throttle
/// events, a temperature near the passive trip, power at its limit and running on battery are
/// named with their figures but explain no share by themselves: their effect is the clock's.
/// Where the workers' processor time per batch is known, it tells how much processor time they
/// actually lost, and that is what the takers of processor time explain together (see <see cref="Contention"/>).
/// </summary>
public static class SlowdownAttribution
{
    public const string Clock = "clock";
    public const string ThrottleEvents = "throttleEvents";
    public const string Temperature = "temperature";
    public const string Power = "power";
    public const string OtherProcesses = "otherProcesses";
    public const string Quota = "quota";
    public const string Steal = "steal";
    public const string Battery = "battery";
    public const string PowerLimitEvents = "powerLimitEvents";
    public const string SlowerProcessor = "slowerProcessor";
    public const string WaitingForProcessor = "waitingForProcessor";
    public const string NotRunning = "notRunning";
    public const string NoCause = "none";

    /// <summary>A slowdown (or a change of a cause) below this many percent is noise, not a slowdown.</summary>
    public const double NoticeablePercent = 1;

    /// <summary>A temperature this close to the passive trip (or this far above the preparing phase's) is named.</summary>
    internal const double TemperatureMarginC = 5;
    private const double TemperatureRiseC = 10;

    /// <summary>Package power at this share of its long-term limit is named.</summary>
    internal const double PowerLimitShare = 0.95;

    // A share of the processor taken is capped below 100 % so that its factor stays finite.
    private const double HighestShare = 99;

    public static Slowdown Explain(double latency, in PointTelemetry now, TelemetryReference reference)
    {
        var figures = new SlowdownFigures();
        Attribute(latency, now, reference, figures);
        return figures.ToSlowdown();
    }

    /// <summary>The same as <see cref="Explain"/> into a reused <paramref name="into"/>, allocating nothing (the screen's "why" line).</summary>
    public static void Attribute(double latency, in PointTelemetry now, TelemetryReference reference, SlowdownFigures into)
    {
        ArgumentNullException.ThrowIfNull(reference);
        ArgumentNullException.ThrowIfNull(into);
        double factor = reference.Latency > 0 && latency > 0 ? latency / reference.Latency : 1;
        into.Clear(Round((factor - 1) * 100), reference.FromPreparing);
        if (Account(latency, now, reference, into))
            return;
        TelemetrySample s = now.Sample;

        if (s.ClockMeanMHz is double f && reference.ClockMHz is double f0 && f > 0 && f0 > 0 && f / f0 * 100 <= 100 - NoticeablePercent)
            into.Add(new CauseFigure(CauseKind.Clock, Round(f / f0 * 100), 0, Math.Log(f0 / f)));
        AddHeatAndPower(into, s, reference);
        Contention(into, LostFactor(latency, now.CpuTimeLatency, reference),
            (CauseKind.OtherProcesses, s.OthersCpuPercent, reference.OthersCpuPercent),
            (CauseKind.Quota, s.QuotaThrottledPercent, reference.QuotaThrottledPercent),
            (CauseKind.Steal, s.StealPercent, reference.StealPercent));
        if (s.OnBattery == true)
            into.Add(new CauseFigure(CauseKind.Battery, 1, 0, 0));

        if (into.SlowdownPercent >= NoticeablePercent)
            Share(into, Math.Log(factor));
    }

    // Thermal throttling, a package near its passive trip (or well above the reference's
    // temperature without a trip) and a package at its long power limit.
    private static void AddHeatAndPower(SlowdownFigures into, in TelemetrySample s, TelemetryReference reference)
    {
        if (s.ThrottleEvents is long events && events > 0)
            into.Add(new CauseFigure(CauseKind.ThrottleEvents, events, 0, 0));
        if (s.TemperatureC is double t && (s.PassiveTripC is double p ? t >= p - TemperatureMarginC : reference.TemperatureC is double t0 && t - t0 >= TemperatureRiseC))
            into.Add(new CauseFigure(CauseKind.Temperature, Round(t), s.PassiveTripC ?? double.NaN, 0));
        if (s.PackageWatts is double w && s.PowerLimitLongW is double limit && w >= limit * PowerLimitShare)
            into.Add(new CauseFigure(CauseKind.Power, Round(w), limit, 0));
    }

    /// <summary>
    /// Splits the slowdown by where the workers' wall time went, where it was accounted both now
    /// and in the reference: per batch, time on a processor (its rise is a slower processor: the
    /// clock explains it only as far as its drop accounts for, and only when it dropped), time
    /// waiting in a run queue (its rise is the quota's as far as the cgroup was throttled longer,
    /// and other processes' for the rest if their share rose) and the rest, not running at all
    /// (steal's as far as steal rose, else "stopped or not scheduled": nothing measured stops a
    /// thread). A part that did not rise explains nothing, and the parts share the slowdown in
    /// proportion when together they come to more than all of it. False without the accounting.
    /// </summary>
    private static bool Account(double latency, in PointTelemetry now, TelemetryReference reference, SlowdownFigures into)
    {
        TelemetrySample s = now.Sample;
        if (now.CpuTimeLatency is not double c || reference.CpuTimeLatency is not double c0 || c <= 0 || c0 <= 0 || latency <= 0 || reference.Latency <= 0
            || s.WorkersWaitingPercent is not double w || s.WorkersNotRunningPercent is not double n
            || reference.WaitingPercent is not double w0 || reference.NotRunningPercent is not double n0)
        {
            return false;
        }

        double l = latency, l0 = reference.Latency;
        double lost = l - l0;
        bool slower = into.SlowdownPercent >= NoticeablePercent;
        double onCpuRise = Math.Max(0, c - c0);
        // A share of the wall time that stayed where it was explains nothing, whatever the noise of a small slowdown.
        double waitRise = w - w0 >= NoticeablePercent ? Math.Max(0, (w * l) - (w0 * l0)) / 100 : 0;
        double stoppedRise = n - n0 >= NoticeablePercent ? Math.Max(0, (n * l) - (n0 * l0)) / 100 : 0;
        bool processorSlower = (onCpuRise / c0 * 100) >= NoticeablePercent;
        double scale = slower ? Math.Min(1, lost / Math.Max(lost, onCpuRise + waitRise + stoppedRise)) : 0;
        double explained = 0;

        // Without a slowdown there is nothing for a part to explain: it is not named.
        void Add(CauseFigure cause, double part)
        {
            if (!slower)
                return;
            double percent = Round(part * scale / lost * 100);
            explained += percent;
            into.Add(cause with { Explains = percent, LogFactor = part });
        }

        bool Matters(double part) => slower && part * scale / lost * 100 >= NoticeablePercent;

        // A slower processor: the clock's drop makes a batch f0 ÷ f times longer on the processor.
        double clockPart = 0;
        if (processorSlower && s.ClockMeanMHz is double f && reference.ClockMHz is double f0 && f > 0 && f0 > 0 && f / f0 * 100 <= 100 - NoticeablePercent)
        {
            clockPart = Math.Min(onCpuRise, c0 * ((f0 / f) - 1));
            Add(new CauseFigure(CauseKind.Clock, Round(f / f0 * 100), 0, 0), clockPart);
        }
        if (processorSlower)
        {
            // Named beside the clock as what may have lowered it; they explain no share of their own.
            AddHeatAndPower(into, s, reference);
            if (s.PowerLimitEvents is long limited && limited > 0)
                into.Add(new CauseFigure(CauseKind.PowerLimitEvents, limited, 0, 0));
            if (Matters(onCpuRise - clockPart))
                Add(new CauseFigure(CauseKind.SlowerProcessor, Round((c / c0 * 100) - 100), 0, 0), onCpuRise - clockPart);
        }

        // Waiting for a processor: the quota holds every worker back while the cgroup is throttled.
        double quotaPart = 0;
        if (s.QuotaThrottledPercent is double q && q - (reference.QuotaThrottledPercent ?? 0) >= NoticeablePercent)
        {
            quotaPart = Math.Min(waitRise, Math.Max(0, (q * l) - ((reference.QuotaThrottledPercent ?? 0) * l0)) / 100);
            Add(new CauseFigure(CauseKind.Quota, Round(q), 0, 0) { Cost = Round(quotaPart * scale / l0 * 100) }, quotaPart);
        }
        double othersPart = waitRise - quotaPart;
        if (Matters(othersPart))
        {
            if (s.OthersCpuPercent is double o && o - (reference.OthersCpuPercent ?? 0) >= NoticeablePercent)
                Add(new CauseFigure(CauseKind.OtherProcesses, Round(o), 0, 0), othersPart);
            else
                Add(new CauseFigure(CauseKind.WaitingForProcessor, Round(w), 0, 0), othersPart);
        }

        // Not running at all: steal where the hypervisor reports it, else nothing measured.
        double stealPart = 0;
        if (s.StealPercent is double st && st - (reference.StealPercent ?? 0) >= NoticeablePercent)
        {
            stealPart = Math.Min(stoppedRise, (st - (reference.StealPercent ?? 0)) / 100 * l);
            Add(new CauseFigure(CauseKind.Steal, Round(st), 0, 0), stealPart);
        }
        if (Matters(stoppedRise - stealPart))
            Add(new CauseFigure(CauseKind.NotRunning, Round(n), 0, 0), stoppedRise - stealPart);

        if (s.OnBattery == true)
            into.Add(new CauseFigure(CauseKind.Battery, 1, 0, 0));
        double rest = Round(100 - explained);
        if (slower && rest >= NoticeablePercent)
            into.Add(new CauseFigure(CauseKind.None, rest, 0, 0) { Explains = rest });
        return true;
    }

    /// <summary>
    /// The whole run: its mean latency against the reference, with the sensors' means over the
    /// points (the throttle events summed, the hottest temperature, on battery if it ever was).
    /// </summary>
    public static Slowdown ExplainRun(IReadOnlyList<(double Latency, PointTelemetry? Telemetry)> points, TelemetryReference reference)
    {
        ArgumentNullException.ThrowIfNull(points);
        double latency = points.Count == 0 ? reference.Latency : points.Average(p => p.Latency);
        PointTelemetry[] telemetry = [.. points.Where(p => p.Telemetry is not null).Select(p => p.Telemetry!.Value)];
        return Explain(latency, Summarise(telemetry), reference);
    }

    /// <summary>The sensors over several intervals as one interval.</summary>
    public static PointTelemetry Summarise(IReadOnlyCollection<PointTelemetry> points)
    {
        ArgumentNullException.ThrowIfNull(points);
        var sample = new TelemetrySample
        {
            ClockMeanMHz = Mean(points, p => p.Sample.ClockMeanMHz),
            ClockPercentOfMax = Mean(points, p => p.Sample.ClockPercentOfMax),
            TemperatureC = Highest(points, p => p.Sample.TemperatureC),
            PassiveTripC = Highest(points, p => p.Sample.PassiveTripC),
            PackageWatts = Mean(points, p => p.Sample.PackageWatts),
            PowerLimitLongW = Highest(points, p => p.Sample.PowerLimitLongW),
            ThrottleEvents = points.Any(p => p.Sample.ThrottleEvents is not null) ? points.Sum(p => p.Sample.ThrottleEvents ?? 0) : null,
            PowerLimitEvents = points.Any(p => p.Sample.PowerLimitEvents is not null) ? points.Sum(p => p.Sample.PowerLimitEvents ?? 0) : null,
            OthersCpuPercent = Mean(points, p => p.Sample.OthersCpuPercent),
            StealPercent = Mean(points, p => p.Sample.StealPercent),
            QuotaThrottledPercent = Mean(points, p => p.Sample.QuotaThrottledPercent),
            WorkersOnCpuPercent = Mean(points, p => p.Sample.WorkersOnCpuPercent),
            WorkersWaitingPercent = Mean(points, p => p.Sample.WorkersWaitingPercent),
            WorkersNotRunningPercent = Mean(points, p => p.Sample.WorkersNotRunningPercent),
            OnBattery = points.Any(p => p.Sample.OnBattery == true) ? true : points.Any(p => p.Sample.OnBattery == false) ? false : null,
        };
        return new PointTelemetry(Mean(points, p => p.CpuTimeLatency), sample);
    }

    /// <summary>
    /// How much longer a batch took per unit of the workers' own processor time than while
    /// preparing: above 1 the workers lost the processor to something; null without their evidence.
    /// </summary>
    private static double? LostFactor(double latency, double? cpuTimeLatency, TelemetryReference reference) =>
        cpuTimeLatency is double c && reference.CpuTimeLatency is double c0 && c > 0 && c0 > 0 && latency > 0 && reference.Latency > 0
            ? latency / c / (reference.Latency / c0)
            : null;

    /// <summary>
    /// The takers of processor time. Without the workers' evidence each explains its own factor.
    /// With it, the processor time the workers measurably lost (the lost factor) is what the
    /// takers explain together, shared by their factors, or by their current shares when none
    /// rose (a machine already full of other work gives each interval's noise more weight than
    /// the lost time); when the workers lost nothing, the takers explain nothing.
    /// </summary>
    private static void Contention(SlowdownFigures into, double? lost, params ReadOnlySpan<(CauseKind Kind, double? Share, double? ReferenceShare)> takers)
    {
        bool workersLost = lost is double q && (q - 1) * 100 >= NoticeablePercent;
        int first = into.Count;
        foreach ((CauseKind kind, double? share, double? referenceShare) in takers)
        {
            if (share is not double now)
                continue;
            double before = Math.Min(referenceShare ?? 0, HighestShare);
            now = Math.Min(now, HighestShare);
            bool rose = now - before >= NoticeablePercent;
            if (rose || (workersLost && now >= NoticeablePercent))
                into.Add(new CauseFigure(kind, Round(now), now, Math.Max(0, Math.Log((100 - before) / (100 - now)))));
        }
        if (lost is null)
            return;
        double total = workersLost ? Math.Log(lost.Value) : 0;
        double byFactor = 0, byShare = 0;
        for (int i = first; i < into.Count; i++)
        {
            byFactor += into[i].LogFactor;
            byShare += into[i].Detail;
        }
        for (int i = first; i < into.Count; i++)
        {
            CauseFigure cause = into[i];
            double weight = byFactor > 0 ? cause.LogFactor / byFactor : cause.Detail / byShare;
            into[i] = cause with { LogFactor = total * weight };
        }
    }

    private static void Share(SlowdownFigures figures, double total)
    {
        double sum = 0;
        for (int i = 0; i < figures.Count; i++)
            sum += figures[i].LogFactor;
        // Together more than the whole slowdown: they share it, in proportion.
        double scale = sum > total ? total / sum : 1;
        double explained = 0;
        for (int i = 0; i < figures.Count; i++)
        {
            CauseFigure cause = figures[i];
            if (!cause.IsComputable)
                continue;
            double percent = Round(cause.LogFactor / total * 100 * scale);
            explained += percent;
            figures[i] = cause with { Explains = percent };
        }
        double rest = Round(100 - explained);
        if (rest >= NoticeablePercent)
            figures.Add(new CauseFigure(CauseKind.None, rest, 0, 0) { Explains = rest });
    }

    private static double? Mean(IReadOnlyCollection<PointTelemetry> points, Func<PointTelemetry, double?> value)
    {
        double sum = 0;
        int count = 0;
        foreach (PointTelemetry point in points)
        {
            if (value(point) is double v)
            {
                sum += v;
                count++;
            }
        }
        return count == 0 ? null : sum / count;
    }

    private static double? Highest(IReadOnlyCollection<PointTelemetry> points, Func<PointTelemetry, double?> value)
    {
        double? highest = null;
        foreach (PointTelemetry point in points)
        {
            if (value(point) is double v && (highest is null || v > highest))
                highest = v;
        }
        return highest;
    }

    private static double Round(double value) => Math.Round(value, 1);

}
