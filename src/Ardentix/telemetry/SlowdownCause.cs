namespace Ardentix.Telemetry;

/// <summary>
/// One cause seen in the interval of a slowdown with its measured figure, and where its effect
/// can be computed, the share of the slowdown (in percent) it explains.
/// </summary>
public sealed record SlowdownCause(string Kind, double Value, string Unit, double? ExplainsPercent, string Text);
