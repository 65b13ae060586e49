namespace Ardentix.History;

/// <summary>How a saved run ended.</summary>
public enum RunEnd
{
    /// <summary>It ran for the whole time it was asked to.</summary>
    Finished,

    /// <summary>The user stopped it.</summary>
    Stopped,

    /// <summary>Something outside ended it early: a signal, Ctrl+C, the window closing.</summary>
    Interrupted,

    /// <summary>It ended on an error.</summary>
    Failed,
}
