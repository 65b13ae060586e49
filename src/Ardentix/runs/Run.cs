namespace Ardentix.Runs;

/// <summary>
/// One run of any kind: its phase, its points and its figures, and the observers told of each
/// change. A run knows no view and no clock of its own: whoever drives it calls
/// <see cref="Advance"/> with the time (seconds, any origin) every frame, and every decision the
/// run takes falls at one of those calls. Not thread-safe: one thread drives it.
/// </summary>
public abstract class Run
{
    private readonly List<IRunObserver> _observers = [];
    private readonly PointLog _points = new();

    protected Run(RunType type) => Type = type;

    public RunType Type { get; }

    public RunPhase Phase { get; private set; } = RunPhase.Idle;

    /// <summary>True while preparing or loaded.</summary>
    public bool IsActive => Phase is RunPhase.Preparing or RunPhase.Loaded;

    /// <summary>True once the run has ended, whichever way.</summary>
    public bool HasEnded => Phase is RunPhase.Stopped or RunPhase.Finished or RunPhase.Failed or RunPhase.Interrupted;

    /// <summary>The time of the run's start, in the driver's seconds.</summary>
    public double StartedAt { get; private set; }

    /// <summary>The time the measured phase began (after any preparing), in the driver's seconds; NaN before.</summary>
    public double LoadedAt { get; private set; } = double.NaN;

    /// <summary>The time of the latest <see cref="Advance"/>.</summary>
    public double Now { get; private set; }

    /// <summary>The seconds between points of the current phase.</summary>
    public double SamplingSeconds { get; protected set; }

    /// <summary>The points of the measured phase, oldest first.</summary>
    public IReadOnlyList<MeasuredPoint> Points => _points;

    public RunFigures Figures { get; protected set; }

    /// <summary>Why the run failed; null otherwise.</summary>
    public string? Failure { get; private set; }

    public void Attach(IRunObserver observer)
    {
        ArgumentNullException.ThrowIfNull(observer);
        if (!_observers.Contains(observer))
        {
            _observers.Add(observer);
        }
    }

    public void Detach(IRunObserver observer) => _observers.Remove(observer);

    /// <summary>Starts the run at <paramref name="now"/>; a run starts once.</summary>
    public void Start(double now)
    {
        if (Phase != RunPhase.Idle)
        {
            throw new InvalidOperationException($"A {Type} run starts once; this one is {Phase}.");
        }

        StartedAt = now;
        Now = now;
        OnStart(now);
    }

    /// <summary>Moves the run on to <paramref name="now"/>: points due, phases due. Nothing once ended.</summary>
    public void Advance(double now)
    {
        if (!IsActive)
        {
            return;
        }

        Now = Math.Max(Now, now);
        OnAdvance(Now);
    }

    /// <summary>Ends the run as complete: for a run whose length its driver sets (a command's seconds).</summary>
    public void Finish(double now) => End(now, RunPhase.Finished);

    /// <summary>Ends the run by the user's hand.</summary>
    public void Stop(double now) => End(now, RunPhase.Stopped);

    /// <summary>Ends the run from outside (a quit, Ctrl+C, its screen going away).</summary>
    public void Interrupt(double now) => End(now, RunPhase.Interrupted);

    /// <summary>Ends the run by a fault, saying why.</summary>
    public void Fail(double now, string reason)
    {
        Failure = reason;
        End(now, RunPhase.Failed);
    }

    /// <summary>The measured phase's seconds at <paramref name="now"/>; 0 before it.</summary>
    public double LoadedSeconds(double now) => double.IsNaN(LoadedAt) ? 0 : Math.Max(0, now - LoadedAt);

    protected abstract void OnStart(double now);

    protected abstract void OnAdvance(double now);

    /// <summary>Stops what the run drives (workers, files); called once as it ends.</summary>
    protected virtual void OnEnd(double now)
    {
    }

    /// <summary>The figures at the end, once the phase is set; the measured phase's length by default.</summary>
    protected virtual RunFigures FinalFigures(double now) => Figures with { Seconds = LoadedSeconds(now) };

    protected void End(double now, RunPhase end)
    {
        if (!IsActive && Phase != RunPhase.Idle)
        {
            return;
        }

        Now = Math.Max(Now, now);
        OnEnd(Now);
        Figures = FinalFigures(Now);
        SetPhase(end);
        NotifyFigures();
    }

    protected void SetPhase(RunPhase phase)
    {
        if (phase == RunPhase.Loaded && double.IsNaN(LoadedAt))
        {
            LoadedAt = Now;
        }

        Phase = phase;
        for (int i = 0; i < _observers.Count; i++)
        {
            _observers[i].PhaseChanged(this, phase);
        }
    }

    protected void AddPoint(in MeasuredPoint point)
    {
        _points.Add(point);
        for (int i = 0; i < _observers.Count; i++)
        {
            _observers[i].PointTaken(this, point);
        }
    }

    protected void NotifyFigures()
    {
        RunFigures figures = Figures;
        for (int i = 0; i < _observers.Count; i++)
        {
            _observers[i].FiguresUpdated(this, figures);
        }
    }
}
