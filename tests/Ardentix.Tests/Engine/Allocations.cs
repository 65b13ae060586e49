namespace Ardentix.Tests.Engine;

/// <summary>Measures managed bytes a piece of steady-state work allocates on this thread.</summary>
internal static class Allocations
{
    /// <summary>
    /// The fewest bytes over a few runs of <paramref name="work"/>. The runtime itself now and then
    /// allocates on the thread (tiered compilation, moving between cores); code that allocates does so
    /// in every run, so the fewest still shows it.
    /// </summary>
    public static long Fewest(Action work, int attempts = 3)
    {
        var fewest = long.MaxValue;
        for (var i = 0; i < attempts && fewest > 0; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            work();
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        return fewest;
    }
}
