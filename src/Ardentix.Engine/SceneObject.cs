namespace Ardentix.Engine;

/// <summary>
/// A node of the scene tree: a name, a parent, ordered children (later ones are drawn in front),
/// an active flag and components. Visible (<see cref="ActiveInHierarchy"/>) means it and every
/// ancestor are active. Create objects with <see cref="Scene.CreateObject"/>.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = [];
    private readonly List<Component> _components = [];

    internal SceneObject(Scene scene, string name, bool active)
    {
        Scene = scene;
        Name = name;
        ActiveSelf = active;
    }

    public string Name { get; set; }

    public Scene Scene { get; }

    /// <summary>Null only for the scene's root.</summary>
    public SceneObject? Parent { get; private set; }

    public IReadOnlyList<SceneObject> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf { get; private set; }

    /// <summary>True when this object and all its ancestors are active and it is not destroyed.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var o = this; o is not null; o = o.Parent)
            {
                if (!o.ActiveSelf || o.IsDestroyed)
                {
                    return false;
                }
            }

            return true;
        }
    }

    public bool IsDestroyed { get; private set; }

    /// <summary>True once <see cref="Destroy"/> was called; the object goes at the end of the frame.</summary>
    public bool IsDestroyPending { get; private set; }

    /// <summary>Place among its siblings, 0 = drawn first (behind). Setting clamps to the first and last place.</summary>
    public int SiblingIndex
    {
        get => Parent?._children.IndexOf(this) ?? 0;
        set
        {
            if (Parent is null)
            {
                return;
            }

            var siblings = Parent._children;
            var target = Math.Clamp(value, 0, siblings.Count - 1);
            siblings.Remove(this);
            siblings.Insert(target, this);
        }
    }

    /// <summary>Shows or hides this object; the shown or hidden handlers of every component that becomes visible or invisible run at once.</summary>
    public void SetActive(bool active)
    {
        if (ActiveSelf == active || IsDestroyed)
        {
            return;
        }

        var wasVisible = ActiveInHierarchy;
        ActiveSelf = active;
        var isVisible = ActiveInHierarchy;
        if (isVisible && !wasVisible)
        {
            Scene.ShowSubtree(this);
        }
        else if (wasVisible && !isVisible)
        {
            Scene.HideSubtree(this);
        }
    }

    /// <summary>Moves this object to the end of <paramref name="parent"/>'s children (the root when null), showing or hiding it as its visibility changes.</summary>
    public void SetParent(SceneObject? parent)
    {
        ThrowIfDestroyed();
        if (Parent is null)
        {
            throw new InvalidOperationException("The scene root has no parent.");
        }

        parent ??= Scene.Root;
        if (parent.Scene != Scene)
        {
            throw new InvalidOperationException("An object cannot move to another scene.");
        }

        for (var o = parent; o is not null; o = o.Parent)
        {
            if (o == this)
            {
                throw new InvalidOperationException($"Cannot put '{Name}' under its own descendant '{parent.Name}'.");
            }
        }

        var wasVisible = ActiveInHierarchy;
        Parent._children.Remove(this);
        Parent = parent;
        parent._children.Add(this);
        var isVisible = ActiveInHierarchy;
        if (isVisible && !wasVisible)
        {
            Scene.ShowSubtree(this);
        }
        else if (wasVisible && !isVisible)
        {
            Scene.HideSubtree(this);
        }
    }

    /// <summary>
    /// Adds a component. On a visible object its created and shown handlers run at once (inside a
    /// <see cref="Scene.BeginBuild"/> scope: when the scope ends); on a hidden one, when it is first shown.
    /// </summary>
    public T AddComponent<T>()
        where T : Component, new()
    {
        ThrowIfDestroyed();
        var component = new T();
        component.Attach(this);
        _components.Add(component);
        Scene.Register(component);
        if (ActiveInHierarchy)
        {
            Scene.ShowSubtree(this);
        }

        return component;
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var component in _components)
        {
            if (component is T match)
            {
                return match;
            }
        }

        return null;
    }

    public IReadOnlyList<T> GetComponents<T>()
        where T : class
    {
        var found = new List<T>();
        GetComponents(found);
        return found;
    }

    /// <summary>Appends this object's components of type <typeparamref name="T"/> to <paramref name="results"/> without allocating.</summary>
    public void GetComponents<T>(List<T> results)
        where T : class
    {
        foreach (var component in _components)
        {
            if (component is T match)
            {
                results.Add(match);
            }
        }
    }

    /// <summary>First component of type <typeparamref name="T"/> on this object or its descendants, depth first; hidden objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeHidden = false)
        where T : class
    {
        if (!includeHidden && !ActiveInHierarchy)
        {
            return null;
        }

        return FindInSubtree<T>(this, includeHidden);
    }

    /// <summary>Direct child by name, or a descendant by a path such as "Panel/Title".</summary>
    public SceneObject? FindChild(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var current = this;
        foreach (var part in name.Split('/'))
        {
            SceneObject? next = null;
            foreach (var child in current._children)
            {
                if (child.Name == part)
                {
                    next = child;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    /// <summary>Calls <paramref name="visitor"/> for this object and its descendants, parents first, in sibling order.</summary>
    public void Visit(Action<SceneObject> visitor, bool includeHidden = true)
    {
        ArgumentNullException.ThrowIfNull(visitor);
        if (!includeHidden && !ActiveSelf)
        {
            return;
        }

        visitor(this);
        foreach (var child in _children.ToArray())
        {
            child.Visit(visitor, includeHidden);
        }
    }

    /// <summary>Marks this object and its subtree for destruction at the end of the frame (hidden, then destroyed handlers).</summary>
    public void Destroy()
    {
        if (Parent is null)
        {
            throw new InvalidOperationException("The scene root cannot be destroyed.");
        }

        if (IsDestroyed || IsDestroyPending)
        {
            return;
        }

        IsDestroyPending = true;
        Scene.QueueDestroy(this);
    }

    public override string ToString() => Name;

    internal static SceneObject CreateRoot(Scene scene) => new(scene, "Root", true);

    internal void AttachTo(SceneObject parent)
    {
        Parent = parent;
        parent._children.Add(this);
    }

    internal void DetachFromParent()
    {
        Parent?._children.Remove(this);
    }

    internal void MarkDestroyed() => IsDestroyed = true;

    internal List<SceneObject> ChildList => _children;

    internal List<Component> ComponentList => _components;

    private static T? FindInSubtree<T>(SceneObject o, bool includeHidden)
        where T : class
    {
        var own = o.GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (var child in o._children)
        {
            if (!includeHidden && !child.ActiveSelf)
            {
                continue;
            }

            var found = FindInSubtree<T>(child, includeHidden);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    private void ThrowIfDestroyed()
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"'{Name}' has been destroyed.");
        }
    }
}
