using System.Numerics;

namespace Ardentix.Engine;

/// <summary>
/// A tree of objects with their components, the clock, input and services they share, and the
/// frame-thread context that async frame code resumes on. A <see cref="FrameLoop"/> drives it.
/// </summary>
public sealed class Scene
{
    private readonly List<Component> _components = [];
    private readonly List<Component> _firstFramePending = [];
    private readonly List<SceneObject> _destroyQueue = [];
    private readonly List<SceneObject> _buildQueue = [];
    private readonly List<SceneObject[]> _walkBuffers = [];
    private int _walkDepth;
    private Component[] _snapshot = new Component[64];
    private int _snapshotCount;
    private bool _snapshotStale = true;
    private int _buildDepth;

    public Scene()
    {
        Root = SceneObject.CreateRoot(this);
        Routines = new RoutineScheduler(Time);
    }

    /// <summary>The top of the tree; always active, never destroyed. Objects created without a parent go under it.</summary>
    public SceneObject Root { get; }

    public FrameTime Time { get; } = new();

    public InputState Input { get; } = new();

    /// <summary>The window's drawable size in pixels, the space of drawing and of the pointer; the host sets it before each frame.</summary>
    public Vector2 WindowSize { get; set; } = new(1280, 800);

    /// <summary>Polled at the start of every frame when set.</summary>
    public IInputSource? InputSource { get; set; }

    public ServiceRegistry Services { get; } = new();

    /// <summary>Installed as the current synchronization context while a frame runs: awaits in frame code resume in a later frame's continuation phase.</summary>
    public FrameSynchronizationContext FrameContext { get; } = new();

    /// <summary>Run in order every frame after the continuations, before drawing.</summary>
    public List<ILayoutPass> LayoutPasses { get; } = [];

    public bool QuitRequested { get; private set; }

    internal RoutineScheduler Routines { get; }

    /// <summary>Asks the host to end the app after the current frame.</summary>
    public void RequestQuit() => QuitRequested = true;

    public SceneObject CreateObject(string name, SceneObject? parent = null, bool active = true)
    {
        ArgumentNullException.ThrowIfNull(name);
        parent ??= Root;
        if (parent.Scene != this)
        {
            throw new InvalidOperationException("The parent belongs to another scene.");
        }

        if (parent.IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot create '{name}' under the destroyed '{parent.Name}'.");
        }

        var created = new SceneObject(this, name, active);
        created.AttachTo(parent);
        return created;
    }

    /// <summary>
    /// Until the returned scope is disposed, components added to visible objects wait for their
    /// created and shown handlers, so a builder can assign their fields first (as a layout does).
    /// Scopes nest; the handlers run, parents first, when the outermost ends.
    /// </summary>
    public BuildScope BeginBuild()
    {
        _buildDepth++;
        return new BuildScope(this);
    }

    /// <summary>Copies a template under <paramref name="parent"/> (the root when null); its components are created once the whole copy is built.</summary>
    public SceneObject Instantiate(Template template, SceneObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        using (BeginBuild())
        {
            return template(this, parent ?? Root);
        }
    }

    /// <summary>An object by its path from the root, such as "Canvas/CPU/Graph".</summary>
    public SceneObject? Find(string path) => Root.FindChild(path);

    /// <summary>Calls <see cref="IDrawable.Draw"/> on the visible tree: parents before children, siblings in order, so later ones are in front. Changes nothing.</summary>
    public void Draw(IDrawSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        DrawObject(Root, sink);
    }

    /// <summary>Raised first thing in <see cref="Unload"/>, for services outside the tree that save state at a clean quit.</summary>
    public event Action? Unloading;

    /// <summary>Hides and destroys every object at once, as quitting does, so destroyed handlers can save state.</summary>
    public void Unload()
    {
        Unloading?.Invoke();
        var top = Root.ChildList.ToArray();
        foreach (var o in top)
        {
            if (!o.IsDestroyed)
            {
                DestroyNow(o);
            }
        }

        _destroyQueue.Clear();
        RemoveDestroyedComponents();
    }

    internal void EndBuild()
    {
        if (_buildDepth == 0)
        {
            throw new InvalidOperationException("EndBuild without BeginBuild.");
        }

        if (--_buildDepth > 0 || _buildQueue.Count == 0)
        {
            return;
        }

        var queued = _buildQueue.ToArray();
        _buildQueue.Clear();

        // Showing an object shows its subtree, so start only from queued objects with no queued
        // ancestor: parents are then created before their children whatever order the builder used.
        var set = new HashSet<SceneObject>(queued, ReferenceEqualityComparer.Instance);
        foreach (var o in queued)
        {
            if (!HasAncestorIn(o, set))
            {
                ShowNow(o);
            }
        }
    }

    private static bool HasAncestorIn(SceneObject o, HashSet<SceneObject> set)
    {
        for (var p = o.Parent; p is not null; p = p.Parent)
        {
            if (set.Contains(p))
            {
                return true;
            }
        }

        return false;
    }

    internal void Register(Component component)
    {
        _components.Add(component);
        _snapshotStale = true;
    }

    internal void ShowSubtree(SceneObject o)
    {
        if (_buildDepth > 0)
        {
            _buildQueue.Add(o);
            return;
        }

        ShowNow(o);
    }

    internal void HideSubtree(SceneObject o) => HideNow(o);

    internal void QueueDestroy(SceneObject o) => _destroyQueue.Add(o);

    internal void RunFirstFrames()
    {
        // Handlers may show more components; those join this pass.
        for (var i = 0; i < _firstFramePending.Count; i++)
        {
            var c = _firstFramePending[i];
            if (c.IsShown && !c.IsDestroyed && !c.HadFirstFrame)
            {
                c.RunFirstFrame();
            }
        }

        _firstFramePending.Clear();
    }

    internal void RunFixedStepCalls() => RunOnStarted(static c => c.RunFixedStep());

    internal void RunFrameCalls() => RunOnStarted(static c => c.RunFrame());

    /// <summary>Calls every shown component that has had its first frame, as the snapshot holds them.</summary>
    private void RunOnStarted(Action<Component> call)
    {
        var count = RefreshSnapshot();
        for (var i = 0; i < count; i++)
        {
            var c = _snapshot[i];
            if (c.IsShown && c.HadFirstFrame && !c.IsDestroyed)
            {
                call(c);
            }
        }
    }

    internal void RunLayoutPasses()
    {
        for (var i = 0; i < LayoutPasses.Count; i++)
        {
            LayoutPasses[i].Layout(this);
        }
    }

    internal void FlushDestroys()
    {
        if (_destroyQueue.Count == 0)
        {
            return;
        }

        // Destroyed handlers may destroy more objects; they go in this same flush.
        for (var i = 0; i < _destroyQueue.Count; i++)
        {
            var o = _destroyQueue[i];
            if (!o.IsDestroyed)
            {
                DestroyNow(o);
            }
        }

        _destroyQueue.Clear();
        RemoveDestroyedComponents();
    }

    private void ShowNow(SceneObject o)
    {
        if (o.IsDestroyed || !o.ActiveInHierarchy)
        {
            return;
        }

        // Handlers may add components (index loop sees them) or hide this object (checked each time).
        var components = o.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed)
            {
                continue;
            }

            if (!c.IsCreated)
            {
                c.RunCreated();
                if (!o.ActiveInHierarchy)
                {
                    return;
                }
            }

            if (!c.IsShown)
            {
                c.RunShown();
                if (!c.HadFirstFrame)
                {
                    _firstFramePending.Add(c);
                }

                if (!o.ActiveInHierarchy)
                {
                    return;
                }
            }
        }

        ForEachChild(o, static (scene, child) =>
        {
            if (child.ActiveSelf)
            {
                scene.ShowNow(child);
            }
        });
    }

    private void HideNow(SceneObject o)
    {
        var components = o.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsShown)
            {
                c.RunHidden();
            }
        }

        ForEachChild(o, static (scene, child) =>
        {
            if (child.ActiveSelf)
            {
                scene.HideNow(child);
            }
        });
    }

    private void DestroyNow(SceneObject o)
    {
        if (o.ActiveInHierarchy)
        {
            HideNow(o);
        }

        DestroySubtree(o);
        o.DetachFromParent();
    }

    private void DestroySubtree(SceneObject o)
    {
        o.MarkDestroyed();
        var components = o.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (!components[i].IsDestroyed)
            {
                components[i].RunDestroyed();
            }
        }

        ForEachChild(o, static (scene, child) => scene.DestroySubtree(child));
    }

    // Handlers may reparent or add children while we walk: walk a copy, skipping objects that moved away.
    // Handlers may also show, hide or destroy other subtrees, which starts a walk inside this one, so
    // each nesting level copies into its own buffer; the buffers are kept, and steady state allocates nothing.
    private void ForEachChild(SceneObject o, Action<Scene, SceneObject> action)
    {
        var children = o.ChildList;
        var count = children.Count;
        if (count == 0)
        {
            return;
        }

        var copy = WalkBuffer(_walkDepth, count);
        children.CopyTo(copy);
        _walkDepth++;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var child = copy[i];
                if (child.Parent == o)
                {
                    action(this, child);
                }
            }
        }
        finally
        {
            _walkDepth--;
            Array.Clear(copy, 0, count);
        }
    }

    private SceneObject[] WalkBuffer(int depth, int count)
    {
        if (depth == _walkBuffers.Count)
        {
            _walkBuffers.Add(new SceneObject[Math.Max(count, 8)]);
        }
        else if (_walkBuffers[depth].Length < count)
        {
            _walkBuffers[depth] = new SceneObject[Math.Max(count, _walkBuffers[depth].Length * 2)];
        }

        return _walkBuffers[depth];
    }

    private void RemoveDestroyedComponents()
    {
        _components.RemoveAll(static c => c.IsDestroyed);
        _snapshotStale = true;
    }

    private int RefreshSnapshot()
    {
        if (_snapshotStale)
        {
            if (_snapshot.Length < _components.Count)
            {
                _snapshot = new Component[Math.Max(_components.Count, _snapshot.Length * 2)];
            }

            Array.Clear(_snapshot, _components.Count, _snapshotCount > _components.Count ? _snapshotCount - _components.Count : 0);
            _components.CopyTo(_snapshot);
            _snapshotCount = _components.Count;
            _snapshotStale = false;
        }

        return _snapshotCount;
    }

    private static void DrawObject(SceneObject o, IDrawSink sink)
    {
        if (!o.ActiveSelf)
        {
            return;
        }

        var components = o.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is IDrawable drawable && components[i].IsShown)
            {
                drawable.Draw(sink);
            }
        }

        var children = o.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            DrawObject(children[i], sink);
        }

        for (var i = components.Count - 1; i >= 0; i--)
        {
            if (components[i] is IDrawableAfterChildren after && components[i].IsShown)
            {
                after.DrawAfterChildren(sink);
            }
        }
    }
}
