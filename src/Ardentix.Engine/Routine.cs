namespace Ardentix.Engine;

/// <summary>A running timed routine: handle for <see cref="Component.StopRoutine"/>.</summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator<Wait?> steps)
    {
        Owner = owner;
        Steps = steps;
    }

    public Component Owner { get; }

    /// <summary>False once the routine has finished, was stopped, or its owner was hidden or destroyed.</summary>
    public bool IsRunning { get; internal set; } = true;

    internal IEnumerator<Wait?> Steps { get; }

    internal WaitKind WaitKind { get; set; }

    /// <summary>Scaled or unscaled clock reading at which a timed wait is over.</summary>
    internal double WakeTime { get; set; }

    /// <summary>Frame in which the routine last yielded: time waits always let that frame pass.</summary>
    internal long YieldFrame { get; set; }

    internal bool IsStepping { get; set; }
}
