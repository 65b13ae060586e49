namespace Ardentix.Telemetry;

/// <summary>
/// How much slower than the preparing phase, the causes seen, and the one line shown under the
/// results, such as "Slower by 18 %: clock at 71 % (thermal throttle +42), other processes 12 %".
/// </summary>
public sealed record Slowdown(double SlowdownPercent, IReadOnlyList<SlowdownCause> Causes, string Why);
