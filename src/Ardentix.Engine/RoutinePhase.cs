namespace Ardentix.Engine;

/// <summary>The three moments of a frame in which routines step.</summary>
internal enum RoutinePhase
{
    FixedStep,
    Frame,
    EndOfFrame,
}
