namespace Ardentix.Engine;

/// <summary>
/// Reuses objects instead of creating them again. <see cref="Get"/> hands out the most recently
/// released one first. With the collection check on, releasing an object that is already in the
/// pool is an error; beyond <c>maxSize</c> pooled objects, a released one is destroyed instead.
/// </summary>
public sealed class ObjectPool<T>(
    Func<T> create,
    Action<T>? onGet = null,
    Action<T>? onRelease = null,
    Action<T>? onDestroy = null,
    bool collectionCheck = true,
    int defaultCapacity = 10,
    int maxSize = 10000)
    where T : class
{
    private readonly Func<T> _create = create ?? throw new ArgumentNullException(nameof(create));
    private readonly Stack<T> _inactive = new(StartCapacity(defaultCapacity, maxSize));
    private readonly int _maxSize = maxSize;

    // Only with the collection check: finds a second release without searching the stack.
    private readonly HashSet<T>? _inactiveSet = collectionCheck ? new(StartCapacity(defaultCapacity, maxSize), ReferenceEqualityComparer.Instance) : null;

    /// <summary>Objects created by the pool and not destroyed, handed out or not.</summary>
    public int CountAll { get; private set; }

    public int CountActive => CountAll - CountInactive;

    public int CountInactive => _inactive.Count;

    public T Get()
    {
        T item;
        if (_inactive.Count > 0)
        {
            item = _inactive.Pop();
            _inactiveSet?.Remove(item);
        }
        else
        {
            item = _create();
            CountAll++;
        }

        onGet?.Invoke(item);
        return item;
    }

    public void Release(T item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (_inactiveSet?.Contains(item) == true)
        {
            throw new InvalidOperationException("This object has already been released to the pool.");
        }

        onRelease?.Invoke(item);
        if (_inactive.Count < _maxSize)
        {
            _inactive.Push(item);
            _inactiveSet?.Add(item);
        }
        else
        {
            CountAll--;
            onDestroy?.Invoke(item);
        }
    }

    /// <summary>Destroys every pooled (released) object; objects handed out stay counted as active.</summary>
    public void Clear()
    {
        while (_inactive.Count > 0)
        {
            var item = _inactive.Pop();
            CountAll--;
            onDestroy?.Invoke(item);
        }

        _inactiveSet?.Clear();
    }

    private static int StartCapacity(int defaultCapacity, int maxSize)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(defaultCapacity);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxSize, 1);
        return Math.Min(defaultCapacity, maxSize);
    }
}
