namespace Ardentix.Runs;

/// <summary>The kinds of run.</summary>
public enum RunType
{
    /// <summary>The CPU screen's run: a preparing phase for the score, then the chosen workers.</summary>
    CpuMonitor,

    /// <summary>The GPU screen's particle load, measured by its frame rate.</summary>
    Gpu,

    /// <summary>The timed throttling test: every processor, one check a second.</summary>
    Throttling,

    /// <summary>The storage test: files written and read back.</summary>
    Storage,
}
