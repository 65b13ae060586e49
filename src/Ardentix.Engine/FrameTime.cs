namespace Ardentix.Engine;

/// <summary>
/// The scene's clock, advanced only by the frame loop from the delta its host measures (or a
/// test gives), so every reading is exact and repeatable.
/// </summary>
public sealed class FrameTime
{
    private double _fixedDeltaTime = 0.02;
    private double _timeScale = 1;
    private double _maximumDeltaTime = 1.0 / 3;
    private double _fixedAccumulator;

    /// <summary>Scaled seconds since the scene started.</summary>
    public double Time { get; private set; }

    /// <summary>Real seconds since the scene started.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Scaled seconds of this frame: the host's delta, clamped to <see cref="MaximumDeltaTime"/>, times <see cref="TimeScale"/>.</summary>
    public double DeltaTime { get; private set; }

    /// <summary>Real seconds of this frame as the host measured them.</summary>
    public double UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled time reached by the fixed steps run so far.</summary>
    public double FixedTime { get; private set; }

    /// <summary>Scaled seconds per fixed step; 0.02 (50 per second) unless set.</summary>
    public double FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set => _fixedDeltaTime = value > 0 && double.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The fixed step must be a positive number of seconds.");
    }

    /// <summary>Speed of scaled time: 1 normal, 0 frozen.</summary>
    public double TimeScale
    {
        get => _timeScale;
        set => _timeScale = value >= 0 && double.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale must be zero or positive.");
    }

    /// <summary>Longest frame delta counted in scaled time, so a stall does not trigger a storm of fixed steps.</summary>
    public double MaximumDeltaTime
    {
        get => _maximumDeltaTime;
        set => _maximumDeltaTime = value > 0 && double.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The maximum delta must be a positive number of seconds.");
    }

    /// <summary>Frames begun so far; 0 while the scene is being built, 1 during the first frame.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Frames per second the window host aims for; -1 means as fast as possible. The headless host ignores it.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>
    /// True while the scene needs every frame of <see cref="TargetFrameRate"/> (a load runs, the
    /// frame rate is measured); false lets a window host draw a calm scene only as fast as it
    /// changes. The headless host ignores it.
    /// </summary>
    public bool WantsFullRate { get; set; } = true;

    internal void BeginFrame(double unscaledDelta)
    {
        if (!(unscaledDelta >= 0) || !double.IsFinite(unscaledDelta))
        {
            throw new ArgumentOutOfRangeException(nameof(unscaledDelta), unscaledDelta, "A frame delta must be zero or a positive number of seconds.");
        }

        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        UnscaledTime += unscaledDelta;
        DeltaTime = Math.Min(unscaledDelta, _maximumDeltaTime) * _timeScale;
        Time += DeltaTime;
        _fixedAccumulator += DeltaTime;
    }

    /// <summary>Takes one fixed step from the accumulated scaled time if one is due.</summary>
    internal bool TryTakeFixedStep()
    {
        // The tolerance absorbs rounding in sums such as 3 × (1/60) against 0.05.
        if (_fixedAccumulator + Tolerance < _fixedDeltaTime)
        {
            return false;
        }

        _fixedAccumulator = Math.Max(0, _fixedAccumulator - _fixedDeltaTime);
        FixedTime += _fixedDeltaTime;
        return true;
    }

    /// <summary>Clock comparisons allow this much rounding error, far below any frame delta.</summary>
    internal const double Tolerance = 1e-9;
}
