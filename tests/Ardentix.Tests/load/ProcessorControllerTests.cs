/*
 * Checks the life cycle of the load controller's worker tasks inside a LoadScene: creation, idle
 * stop, restart with another count, and the stop when its object is hidden. The workers are real
 * tasks on real threads, so waits are bounded by a timeout instead of counted in frames.
 */
namespace Ardentix.Tests.Load;

public class ProcessorControllerTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    [Fact]
    public void CreationAsksFor144FramesAndReadsTheProcessorCount()
    {
        using var scene = new LoadScene(processorCount: 6);
        Assert.Equal(144, scene.Host.Scene.Time.TargetFrameRate);
        Assert.Equal(6, scene.Processor.ProcessorCount);
        ThreadPool.GetMinThreads(out int workers, out _);
        // Six processors plus one thread make seven. The minimum belongs to the whole process and
        // may already be higher, hence no exact match.
        Assert.True(workers >= 7);
    }

    [Fact]
    public void StopAllTaskWhenIdleDoesNothing()
    {
        using var scene = new LoadScene();
        scene.Processor.StopWorkers();
        Assert.Empty(scene.LoadLog);
        Assert.Empty(scene.Calls);
    }

    [Fact]
    public async Task TheRunsLoadRestartsWithANewCountAndStopsWhenTheControllerHides()
    {
        using var scene = new LoadScene();
        scene.Step();
        scene.Processor.RunLoad.Start(5);
        // Copied into an array so that the first tasks can still be checked after the restart
        // replaces the workers.
        Task[] firstWorkers = [.. scene.Processor.Workers];
        Assert.Equal(5, firstWorkers.Length);

        scene.Processor.RunLoad.Start(3);
        Task[] secondWorkers = [.. scene.Processor.Workers];

        // The stop is logged between the two starts, so a restart ends the old workers before it
        // creates new ones.
        Assert.Equal(["InitTask() task count: 5", "StopAllTask()", "InitTask() task count: 3"], scene.LoadLog);
        Assert.Equal(3, secondWorkers.Length);
        await Task.WhenAll(firstWorkers).WaitAsync(Patience);
        Assert.All(secondWorkers, w => Assert.False(w.IsCompleted));
        Assert.True(scene.Processor.IsRunning);

        // The new workers time batches.
        long batches = scene.Processor.BatchTotals.Count;
        Assert.True(SpinWait.SpinUntil(() => scene.Processor.BatchTotals.Count > batches + 10, Patience));

        // No worker outlives the controller's object.
        scene.ProcessorObject.SetActive(false);
        Assert.Equal("StopAllTask()", scene.LoadLog[^1]);
        await Task.WhenAll(secondWorkers).WaitAsync(Patience);
        // Ending as RanToCompletion means the workers return normally, neither cancelled nor
        // faulted.
        Assert.All(secondWorkers, w => Assert.Equal(TaskStatus.RanToCompletion, w.Status));
        Assert.False(scene.Processor.IsRunning);
    }
}
