/*
 * Checks the reuse order, the counters and the callbacks of ObjectPool. Make builds a pool whose
 * callbacks write to a log, and numbers the items from 0 as the factory creates them, so an id
 * tells a new item from a reused one.
 */
using Ardentix.Engine;

namespace Ardentix.Tests.Engine;

public class ObjectPoolTests
{
    private sealed class Item(int id)
    {
        public int Id { get; } = id;
    }

    private static (ObjectPool<Item> Pool, List<string> Log) Make(int maxSize = 10000, bool collectionCheck = true)
    {
        var log = new List<string>();
        var made = 0;
        var pool = new ObjectPool<Item>(
            () => new Item(made++),
            onGet: i => log.Add($"get {i.Id}"),
            onRelease: i => log.Add($"release {i.Id}"),
            onDestroy: i => log.Add($"destroy {i.Id}"),
            collectionCheck: collectionCheck,
            maxSize: maxSize);
        return (pool, log);
    }

    [Fact]
    public void GetReusesTheMostRecentlyReleasedFirst()
    {
        var (pool, _) = Make();
        var a = pool.Get();
        var b = pool.Get();
        pool.Release(a);
        pool.Release(b);

        // Idle items work as a stack: b was released last and comes back first. Ids 0 and 1 are
        // then out, so the third Get has to create id 2.
        Assert.Same(b, pool.Get());
        Assert.Same(a, pool.Get());
        Assert.Equal(2, pool.Get().Id); // empty again: a new one
        Assert.Equal(3, pool.CountAll);
        Assert.Equal(3, pool.CountActive);
        Assert.Equal(0, pool.CountInactive);
    }

    [Fact]
    public void DoubleReleaseIsAnErrorWithTheCheckAndRunsNoAction()
    {
        var (pool, log) = Make();
        var a = pool.Get();
        pool.Release(a);
        Assert.Throws<InvalidOperationException>(() => pool.Release(a));
        Assert.Equal(["get 0", "release 0"], log);
        Assert.Equal(1, pool.CountInactive);
    }

    [Fact]
    public void BeyondTheMaximumSizeAReleasedObjectIsDestroyed()
    {
        var (pool, log) = Make(maxSize: 2);
        var items = new[] { pool.Get(), pool.Get(), pool.Get() };
        // Two items fill the pool. The third still gets its release callback, is then destroyed,
        // and drops out of CountAll.
        foreach (var item in items)
        {
            pool.Release(item);
        }

        Assert.Equal(["get 0", "get 1", "get 2", "release 0", "release 1", "release 2", "destroy 2"], log);
        Assert.Equal(2, pool.CountInactive);
        Assert.Equal(2, pool.CountAll);

        pool.Clear();
        Assert.Equal(0, pool.CountAll);
        // Clear also takes the latest released first, so 1 goes before 0.
        Assert.Equal(["destroy 1", "destroy 0"], log[^2..]);
    }
}
