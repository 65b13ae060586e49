namespace Ardentix.Telemetry;

/// <summary>
/// The slowdown and its causes in a reused buffer: the attribution fills it, and the one-line
/// "why" is written from it, both without allocating.
/// </summary>
public sealed class SlowdownFigures
{
    /// <summary>
    /// One slot per kind is enough because the attribution adds a kind at most once between two
    /// Clears; Add does not grow the array.
    /// </summary>
    private readonly CauseFigure[] _causes = new CauseFigure[Enum.GetValues<CauseKind>().Length];

    public double SlowdownPercent { get; private set; }

    public int Count { get; private set; }

    public CauseFigure this[int index]
    {
        // Slicing to Count makes an index past the current causes throw instead of returning a
        // leftover from an earlier fill.
        get => _causes.AsSpan(0, Count)[index];
        internal set => _causes.AsSpan(0, Count)[index] = value;
    }

    /// <summary>What the slowdown is read against: the preparing phase, or the measured load's own first seconds.</summary>
    public bool AgainstPreparing { get; private set; } = true;

    internal void Clear(double slowdownPercent, bool againstPreparing = true)
    {
        SlowdownPercent = slowdownPercent;
        AgainstPreparing = againstPreparing;
        Count = 0;
    }

    internal void Add(CauseFigure cause) => _causes[Count++] = cause;

    /// <summary>
    /// The line under the results, such as "Slower by 18 %: clock at 71 % (thermal throttle +42),
    /// other processes 12 %" or "Faster than the preparing phase by 57 %", into <paramref name="text"/>; the number of characters written.
    /// </summary>
    public int WriteWhy(Span<char> text)
    {
        var w = new SpanText(text);
        bool slower = SlowdownPercent >= SlowdownAttribution.NoticeablePercent;
        if (slower)
        {
            w.Add("Slower by ");
            w.Whole(SlowdownPercent);
            w.Add(AgainstPreparing ? " %: " : " % than its settled start: ");
            if (Count == 0)
                w.Add("no cause found");
        }
        else
        {
            // Faster is said in speed, as the results' "Speed … % of start" line says it: a
            // latency of 0.64 × the preparing phase's is 57 % faster (its speed 157 %).
            double faster = SlowdownPercent > -100 ? -SlowdownPercent * 100 / (100 + SlowdownPercent) : 0;
            if (faster >= SlowdownAttribution.NoticeablePercent)
            {
                w.Add(AgainstPreparing ? "Faster than the preparing phase by " : "Faster by ");
                w.Whole(faster);
                w.Add(AgainstPreparing ? " %" : " % than its settled start");
            }
            else
            {
                w.Add(AgainstPreparing ? "As fast as the preparing phase" : "As fast as its settled start");
            }
            if (Count > 0)
                w.Add("; ");
        }

        int events = IndexOf(CauseKind.ThrottleEvents);
        bool hasClock = IndexOf(CauseKind.Clock) >= 0;
        Span<char> part = stackalloc char[128];
        bool first = true;
        for (int i = 0; i < Count; i++)
        {
            CauseFigure cause = _causes[i];
            if (cause.Kind == CauseKind.ThrottleEvents && hasClock)
                continue;
            if (!first)
                w.Add(", ");
            first = false;
            if (cause.Kind == CauseKind.None)
            {
                w.Add("no cause found for ");
                w.Whole(cause.Explains ?? 0);
                w.Add(" % of it");
                continue;
            }
            w.Add(part[..cause.Write(part)]);
            if (cause.Kind == CauseKind.Clock && events >= 0)
            {
                w.Add(" (");
                w.Add(part[.._causes[events].Write(part)]);
                w.Add(")");
            }
        }
        return w.Length;
    }

    /// <summary>
    /// Allocates a new array and string, so the result survives the buffer's reuse.
    /// </summary>
    public Slowdown ToSlowdown()
    {
        var causes = new SlowdownCause[Count];
        for (int i = 0; i < Count; i++)
        {
            CauseFigure c = _causes[i];
            causes[i] = new SlowdownCause(c.Name, c.Value, c.Unit, c.Explains, c.Text);
        }
        Span<char> why = stackalloc char[512];
        return new Slowdown(SlowdownPercent, causes, new string(why[..WriteWhy(why)]));
    }

    private int IndexOf(CauseKind kind)
    {
        for (int i = 0; i < Count; i++)
        {
            if (_causes[i].Kind == kind)
                return i;
        }
        return -1;
    }
}
