using System.Globalization;

namespace Ardentix.Telemetry;

/// <summary>
/// One cause as the attribution finds it, without text: its figure, a second figure some causes
/// name (the passive trip, the power limit), the logarithm of its effect on the latency where that
/// can be computed, and the share of the slowdown it explains once shared out.
/// </summary>
public readonly record struct CauseFigure(CauseKind Kind, double Value, double Detail, double LogFactor)
{
    public double? Explains { get; init; }

    /// <summary>What the cause adds to the latency, in percent of the reference's; shown beside the quota's share of the time.</summary>
    public double? Cost { get; init; }

    /// <summary>Clock, the takers of processor time and the accounted parts of the workers' time have an effect that can be computed.</summary>
    public bool IsComputable => Kind is CauseKind.Clock or CauseKind.OtherProcesses or CauseKind.Quota or CauseKind.Steal
        or CauseKind.SlowerProcessor or CauseKind.WaitingForProcessor or CauseKind.NotRunning;

    public string Name => Kind switch
    {
        CauseKind.Clock => SlowdownAttribution.Clock,
        CauseKind.ThrottleEvents => SlowdownAttribution.ThrottleEvents,
        CauseKind.Temperature => SlowdownAttribution.Temperature,
        CauseKind.Power => SlowdownAttribution.Power,
        CauseKind.OtherProcesses => SlowdownAttribution.OtherProcesses,
        CauseKind.Quota => SlowdownAttribution.Quota,
        CauseKind.Steal => SlowdownAttribution.Steal,
        CauseKind.Battery => SlowdownAttribution.Battery,
        CauseKind.PowerLimitEvents => SlowdownAttribution.PowerLimitEvents,
        CauseKind.SlowerProcessor => SlowdownAttribution.SlowerProcessor,
        CauseKind.WaitingForProcessor => SlowdownAttribution.WaitingForProcessor,
        CauseKind.NotRunning => SlowdownAttribution.NotRunning,
        _ => SlowdownAttribution.NoCause,
    };

    public string Unit => Kind switch
    {
        CauseKind.ThrottleEvents or CauseKind.PowerLimitEvents => "events",
        CauseKind.Temperature => "°C",
        CauseKind.Power => "W",
        CauseKind.Battery => "",
        _ => "%",
    };

    /// <summary>The cause's words, such as "clock at 71 %", written into <paramref name="text"/> without allocating.</summary>
    public int Write(Span<char> text)
    {
        var w = new SpanText(text);
        (string before, string after) = Kind switch
        {
            CauseKind.Clock => ("clock at ", " %"),
            CauseKind.ThrottleEvents => ("thermal throttle +", ""),
            CauseKind.Temperature => ("package ", " °C"),
            CauseKind.Power => ("package power at ", " W of its "),
            CauseKind.OtherProcesses => ("other processes ", " %"),
            CauseKind.Quota => ("quota throttled ", " %"),
            CauseKind.Steal => ("steal ", " %"),
            CauseKind.Battery => ("on battery", ""),
            CauseKind.PowerLimitEvents => ("power limit +", ""),
            CauseKind.SlowerProcessor => ("processor time per batch +", " %"),
            CauseKind.WaitingForProcessor => ("waiting for a processor ", " %"),
            CauseKind.NotRunning => ("stopped or not scheduled ", " %"),
            _ => ("no cause found", ""),
        };
        w.Add(before);
        if (Kind is not (CauseKind.Battery or CauseKind.None))
            w.Whole(Value);
        w.Add(after);
        if (Kind == CauseKind.Quota && Cost is double cost)
        {
            w.Add(" of the time (costs +");
            w.Whole(cost);
            w.Add(" %)");
        }
        else if (Kind == CauseKind.Power)
        {
            w.Whole(Detail);
            w.Add(" W limit");
        }
        else if (Kind == CauseKind.Temperature && !double.IsNaN(Detail))
        {
            w.Add(" (passive trip ");
            w.Whole(Detail);
            w.Add(" °C)");
        }
        return w.Length;
    }

    public string Text
    {
        get
        {
            Span<char> text = stackalloc char[128];
            return new string(text[..Write(text)]);
        }
    }
}

/// <summary>Appends to a span, cutting off what does not fit.</summary>
internal ref struct SpanText(Span<char> buffer)
{
    private readonly Span<char> _buffer = buffer;

    public int Length { get; private set; }

    public void Add(scoped ReadOnlySpan<char> text)
    {
        int n = Math.Min(text.Length, _buffer.Length - Length);
        text[..n].CopyTo(_buffer[Length..]);
        Length += n;
    }

    public void Whole(double value) => Number(Math.Round(value), "0");

    /// <summary>Appends <paramref name="value"/> in <paramref name="format"/>, or nothing where it does not fit.</summary>
    public void Number(double value, string format)
    {
        if (value.TryFormat(_buffer[Length..], out int written, format, CultureInfo.InvariantCulture))
            Length += written;
    }
}
