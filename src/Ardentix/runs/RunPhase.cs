namespace Ardentix.Runs;

/// <summary>
/// Where a run stands. A run goes Idle → (Preparing →) Loaded, and from either of those to one of
/// the four ends; an ended run never moves again.
/// </summary>
public enum RunPhase
{
    /// <summary>Made, not started.</summary>
    Idle,

    /// <summary>Every processor loaded to take the reference; no point is shown or kept.</summary>
    Preparing,

    /// <summary>The measured phase: the load runs (or the files are written) and points are taken.</summary>
    Loaded,

    /// <summary>Ended by the user before its end.</summary>
    Stopped,

    /// <summary>Ran its whole length.</summary>
    Finished,

    /// <summary>Ended by a fault (a file that could not be written, for one).</summary>
    Failed,

    /// <summary>Cut short from outside: a quit, Ctrl+C, the screen went away.</summary>
    Interrupted,
}
