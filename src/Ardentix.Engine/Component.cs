namespace Ardentix.Engine;

/// <summary>
/// Behaviour attached to a <see cref="SceneObject"/>. The engine calls its handlers in this order:
/// created (for an object that starts hidden: when first shown), shown, first frame (once, before
/// its first fixed step or frame call, after every component built with the scene is created),
/// every fixed step, every frame, hidden, destroyed. A hidden component gets no fixed-step or
/// frame calls and its routines end.
/// </summary>
public abstract class Component
{
    private readonly List<Routine> _routines = [];
    private SceneObject? _object;

    /// <summary>The object this component belongs to.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1720", Justification = "Every component reaches its scene object by this one name.")]
    public SceneObject Object => _object ?? throw new InvalidOperationException("A component must be added with SceneObject.AddComponent<T>().");

    public Scene Scene => Object.Scene;

    /// <summary>The scene's clock.</summary>
    public FrameTime Time => Object.Scene.Time;

    /// <summary>True between its shown and hidden handlers.</summary>
    public bool IsShown { get; private set; }

    public bool IsCreated { get; private set; }

    public bool IsDestroyed { get; private set; }

    internal bool HadFirstFrame { get; private set; }

    /// <summary>
    /// Starts a timed routine owned by this component and runs its first step at once. Each value
    /// it yields says when it steps next; it ends when the iterator ends, when stopped, or when
    /// this component is hidden or destroyed.
    /// </summary>
    public Routine StartRoutine(IEnumerator<Wait?> steps)
    {
        ArgumentNullException.ThrowIfNull(steps);
        if (IsDestroyed || !Object.ActiveInHierarchy)
        {
            throw new InvalidOperationException($"Cannot start a routine on '{Object.Name}': the object is hidden or destroyed.");
        }

        var routine = new Routine(this, steps);
        _routines.Add(routine);
        Scene.Routines.Start(routine);
        return routine;
    }

    /// <summary>Ends the routine; its iterator's finally blocks run. Stopping a finished routine does nothing.</summary>
    public void StopRoutine(Routine routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (routine.Owner != this)
        {
            throw new InvalidOperationException("A routine can only be stopped by the component that started it.");
        }

        Scene.Routines.Stop(routine);
    }

    public void StopAllRoutines()
    {
        // Stopping runs iterator finally blocks, which may start routines: go until none are left.
        while (_routines.Count > 0)
        {
            var last = _routines[^1];
            _routines.RemoveAt(_routines.Count - 1);
            Scene.Routines.Stop(last);
        }
    }

    protected virtual void OnCreated()
    {
    }

    protected virtual void OnShown()
    {
    }

    protected virtual void OnFirstFrame()
    {
    }

    protected virtual void OnFixedStep()
    {
    }

    protected virtual void OnFrame()
    {
    }

    protected virtual void OnHidden()
    {
    }

    protected virtual void OnDestroyed()
    {
    }

    internal void Attach(SceneObject owner) => _object = owner;

    internal void Forget(Routine routine) => _routines.Remove(routine);

    internal void RunCreated()
    {
        IsCreated = true;
        OnCreated();
    }

    internal void RunShown()
    {
        IsShown = true;
        OnShown();
    }

    internal void RunHidden()
    {
        IsShown = false;
        StopAllRoutines();
        OnHidden();
    }

    internal void RunFirstFrame()
    {
        HadFirstFrame = true;
        OnFirstFrame();
    }

    internal void RunFixedStep() => OnFixedStep();

    internal void RunFrame() => OnFrame();

    internal void RunDestroyed()
    {
        IsDestroyed = true;
        StopAllRoutines();
        if (IsCreated)
        {
            OnDestroyed();
        }
    }
}
