namespace Ardentix.Tests.Load;

public class ProcessorControllerTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    [Fact]
    public void CreationAsksFor144FramesAndReadsTheProcessorCount()
    {
        using var scene = new LoadScene(processorCount: 6);
        Assert.Equal(144, scene.Host.Scene.Time.TargetFrameRate);
        Assert.Equal(6, scene.Processor.CountThread);
        ThreadPool.GetMinThreads(out int workers, out _);
        Assert.True(workers >= 7);
    }

    [Fact]
    public void StopAllTaskWhenIdleDoesNothing()
    {
        using var scene = new LoadScene();
        scene.Processor.StopAllTask();
        Assert.Empty(scene.LoadLog);
        Assert.Empty(scene.Calls);
    }

    [Fact]
    public async Task InitTaskWhileRunningRestartsWithTheNewCount()
    {
        using var scene = new LoadScene();
        scene.Step();
        scene.Processor.InitTask(5);
        Task[] firstWorkers = [.. scene.Processor.Workers];
        Assert.Equal(5, firstWorkers.Length);

        scene.Processor.InitTask(3);
        Task[] secondWorkers = [.. scene.Processor.Workers];

        Assert.Equal(["InitTask() task count: 5", "StopAllTask()", "InitTask() task count: 3"], scene.LoadLog);
        Assert.Equal(["Text.Init(5)", "Text.Pause()", "Text.Init(3)"], scene.Calls);
        Assert.Equal(3, secondWorkers.Length);
        await Task.WhenAll(firstWorkers).WaitAsync(Patience);
        Assert.All(secondWorkers, w => Assert.False(w.IsCompleted));
        Assert.True(scene.Graphs.IsRunningCPU);

        // The new workers time batches and feed the queue.
        long queued = scene.Processor.ResultQueue.EnqueuedTotal + scene.Processor.ResultQueue.DequeuedTotal;
        Assert.True(SpinWait.SpinUntil(() => scene.Processor.ResultQueue.EnqueuedTotal + scene.Processor.ResultQueue.DequeuedTotal > queued + 10, Patience));

        scene.Processor.StopAllTask();
        Assert.Equal("StopAllTask()", scene.LoadLog[^1]);
        Assert.Empty(scene.Processor.Workers);
        await Task.WhenAll(secondWorkers).WaitAsync(Patience);
        Assert.All(secondWorkers, w => Assert.Equal(TaskStatus.RanToCompletion, w.Status));
        Assert.False(scene.Processor.IsRunning);
        Assert.False(scene.Graphs.IsRunningCPU);
    }

    [Fact]
    public void PublishesTheMeanEveryFrameOnlyWhileRunning()
    {
        using var scene = new LoadScene();
        scene.Step();

        // No worker runs, yet the controller counts as running and the sampling starts.
        scene.Processor.InitTask(0);
        Assert.True(scene.Processor.IsRunning);
        Assert.Equal(["Text.Init(0)"], scene.Calls);

        scene.Processor.TryAddElement(30000);
        scene.Step();
        Assert.Equal(30000, scene.Graphs.CpuUsage);

        scene.Processor.StopAllTask();
        scene.Processor.TryAddElement(60000);
        scene.Step();
        Assert.Equal(30000, scene.Graphs.CpuUsage);

        // A restart keeps the queue and the mean: the samples of the last run still count.
        scene.Processor.InitTask(0);
        scene.Step();
        Assert.Equal(45000, scene.Graphs.CpuUsage);
        scene.Processor.TryAddElement(90000);
        scene.Step();
        Assert.Equal(60000, scene.Graphs.CpuUsage);
    }

    [Fact]
    public async Task HidingTheControllerStopsTheWorkersAndTheSampling()
    {
        using var scene = new LoadScene();
        scene.Step();
        scene.Processor.InitTask(2);
        Task[] workers = [.. scene.Processor.Workers];

        scene.ProcessorObject.SetActive(false);

        Assert.Equal("StopAllTask()", scene.LoadLog[^1]);
        await Task.WhenAll(workers).WaitAsync(Patience);
        Assert.False(scene.Graphs.IsRunningCPU);
        Assert.Equal("Text.Pause()", scene.Calls[^1]);
    }

    [Fact]
    public void IsThrottlingJudgesOnlyOnceTheHistoryHoldsTheCurrentLoadThenKeepsItsMaximum()
    {
        using var scene = new LoadScene(samplingTime: 0.5f);
        var worker = new SimulatedWorker(scene.Processor) { CostMicroseconds = _ => 2000 };
        scene.Processor.InitTestTask(0);
        scene.RunWorker(worker, 2);
        Assert.False(scene.Processor.IsThrottling(30));
        Assert.False(scene.Processor.HasThrottlingReference);

        scene.RunWorker(worker, 1.5);
        Assert.False(scene.Processor.IsThrottling(30));
        Assert.Equal(60000, scene.Graphs.GlobalMaxLoadedForTestingValueCPU);

        // 15000 of headroom is below 30 % of 60000.
        scene.Graphs.MiddleCpuUsage = 45000;
        Assert.True(scene.Processor.IsThrottling(30));
        Assert.Equal(60000, scene.Graphs.GlobalMaxLoadedForTestingValueCPU);

        // A new load takes a reference of its own.
        scene.Processor.InitTestTask(0);
        Assert.False(scene.Processor.HasThrottlingReference);
    }
}
