namespace Ardentix.Engine;

/// <summary>What a timed routine waits for before its next step.</summary>
public enum WaitKind
{
    NextFrame,
    ScaledSeconds,
    RealSeconds,
    EndOfFrame,
    FixedStep,
}
