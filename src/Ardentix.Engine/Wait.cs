namespace Ardentix.Engine;

/// <summary>
/// What a routine yields to say when it steps next. Instances are immutable, so a routine can
/// create its <see cref="Seconds"/> wait once and yield it every time without allocating.
/// Yielding <c>null</c> is the same as <see cref="NextFrame"/>.
/// </summary>
public sealed class Wait
{
    /// <summary>Steps again in the next frame's routine phase.</summary>
    public static readonly Wait NextFrame = new(WaitKind.NextFrame, 0);

    /// <summary>Steps again after this frame is drawn (or after the next one's, if yielded at the end of a frame).</summary>
    public static readonly Wait EndOfFrame = new(WaitKind.EndOfFrame, 0);

    /// <summary>Steps again right after the next fixed step's handlers.</summary>
    public static readonly Wait FixedStep = new(WaitKind.FixedStep, 0);

    private Wait(WaitKind kind, double duration)
    {
        Kind = kind;
        Duration = duration;
    }

    public WaitKind Kind { get; }

    /// <summary>Seconds to wait, for the two timed kinds.</summary>
    public double Duration { get; }

    /// <summary>Waits this many scaled seconds (slowed, sped up or frozen by the time scale), at least until the next frame.</summary>
    public static Wait Seconds(double seconds) => new(WaitKind.ScaledSeconds, CheckSeconds(seconds));

    /// <summary>Waits this many unscaled seconds, regardless of the time scale, at least until the next frame.</summary>
    public static Wait RealSeconds(double seconds) => new(WaitKind.RealSeconds, CheckSeconds(seconds));

    public override string ToString() =>
        Kind is WaitKind.ScaledSeconds or WaitKind.RealSeconds ? $"{Kind}({Duration})" : Kind.ToString();

    // A negative time left (a deadline already passed) means "as soon as possible", as a zero wait does.
    private static double CheckSeconds(double seconds) =>
        double.IsNaN(seconds) ? throw new ArgumentOutOfRangeException(nameof(seconds), "A wait needs a number of seconds, not NaN.") : Math.Max(0, seconds);
}
