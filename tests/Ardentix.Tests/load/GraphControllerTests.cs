using Ardentix.Load;

namespace Ardentix.Tests.Load;

public class GraphControllerTests
{
    [Fact]
    public void CpuBarsTrailTheirSmoothingByOneInterval()
    {
        using var scene = new LoadScene(samplingTime: 0.5f);
        scene.Step();
        scene.Graphs.SetValueCPU(12000);
        scene.Graphs.StartShowCPU(4);
        Assert.Equal(12000, scene.Graphs.MiddleCpuUsage);

        // Later points take the batches completed in their interval.
        scene.Step(3);
        Batches(scene, 10, 24000);
        Assert.Equal(["Text.Init(4)"], scene.Calls);

        scene.Step();
        Assert.Equal("CPU point 12000 of 0 True at 0.625", scene.Calls[^1]);
        Assert.Equal(18000, scene.Graphs.MiddleCpuUsage);

        // The interval is read anew at every wait.
        scene.Settings.SamplingTime = 0.25f;
        Batches(scene, 5, 24000);
        scene.Step(4);
        Assert.Equal("CPU point 18000 of 0 True at 1.125", scene.Calls[^1]);
        Batches(scene, 5, 24000);
        scene.Step(2);
        Assert.Equal("CPU point 20000 of 0 True at 1.375", scene.Calls[^1]);

        scene.Graphs.StopShowCPU();
        scene.Step(8);
        Assert.Equal("Text.Pause()", scene.Calls[^1]);
        Assert.Equal(3, scene.Recorder.Matching("CPU point").Count);

        // The history carries over into the next run: [12000, 24000, 24000, 24000] + 6000.
        scene.Graphs.SetValueCPU(6000);
        scene.Graphs.StartShowCPU(4);
        Assert.Equal(18000, scene.Graphs.MiddleCpuUsage);
    }

    [Fact]
    public void RestartingTheCpuStreamLeavesNoSecondRoutineDrawing()
    {
        using var scene = new LoadScene(samplingTime: 0.5f);
        scene.Step();
        scene.Graphs.SetValueCPU(10000);
        scene.Graphs.StartShowCPU(2);
        scene.Step(2);
        scene.Graphs.StartShowCPU(2);
        Batches(scene, 4, 10000);
        scene.Step(4);
        Assert.Single(scene.Recorder.Matching("CPU point"));

        scene.Graphs.StopShowCPU();
        scene.Step(12);
        Assert.Equal(["Text.Init(2)", "Text.Init(2)", "CPU point 10000 of 0 True at 0.875", "Text.Pause()"], scene.Calls);
    }

    [Fact]
    public void ALoadOfATimedTestIsMeasuredButNotDrawn()
    {
        using var scene = new LoadScene(samplingTime: 0.5f);
        scene.Processor.StartTestWorkers(0);
        scene.RunWorker(new SimulatedWorker(scene.Processor) { CostMicroseconds = _ => 1000 }, 4);
        Assert.Equal(10000, scene.Graphs.MiddleCpuUsage);
        Assert.True(scene.Graphs.IsSettledCPU);
        Assert.Empty(scene.Calls);
    }

    [Fact]
    public void APointReadsTheTrueMeanOfADutyCycledPauseAndOfAStall()
    {
        using var scene = new LoadScene(samplingTime: 0.5f);
        var worker = new SimulatedWorker(scene.Processor);
        scene.Processor.StartTestWorkers(0);
        scene.RunWorker(worker, 4);
        Assert.Equal(2500, scene.Graphs.LastRawCPU);

        // Stopped 50 ms of every 100 ms: the worker gets half the time, so a batch takes twice as
        // long on the wall clock, from the first whole interval of the pausing on.
        worker.Paused = t => t >= 4 && t < 8 && t % 0.1 >= 0.05 - 1e-9;
        var raws = new List<double>();
        for (int n = 0; n < 8; n++)
        {
            scene.RunWorker(worker, 0.5);
            raws.Add(scene.Graphs.LastRawCPU);
        }

        Assert.All(raws.Skip(1), raw => Assert.InRange(raw, 4990, 5010));
        Assert.InRange(scene.Graphs.MiddleCpuUsage, 4990, 5010);

        // Two intervals after the pausing ended, the point is back at the batch's cost.
        scene.RunWorker(worker, 1);
        Assert.Equal(2500, scene.Graphs.LastRawCPU);

        // Stopped outright for two seconds: no batch ends, and a point reads at least how long
        // the batch in progress has run (1.5 s at 10.5 s).
        worker.Paused = t => t >= 9 && t < 11;
        scene.RunWorker(worker, 1.5);
        Assert.InRange(scene.Graphs.LastRawCPU, 1.4e7, 1.5e7);
    }

    [Fact]
    public void AShortPreparingPhaseScoresOnlyItsOwnIntervals()
    {
        using var scene = new LoadScene(samplingTime: 0.5f);
        scene.Graphs.ProcessValueCPU(90000);
        scene.Processor.StartTestWorkers(0);
        scene.RunWorker(new SimulatedWorker(scene.Processor) { CostMicroseconds = _ => 1000 }, 2);
        Assert.False(scene.Graphs.IsSettledCPU);

        // The history holds another load's 90000 and the first step's 0 beside four intervals of 10000.
        Assert.Equal(30000, scene.Graphs.RecalculateMaxValueCPU());
    }

    private static void Batches(LoadScene scene, int count, int units)
    {
        for (int n = 0; n < count; n++)
        {
            scene.Processor.TryAddElement(units);
        }

        scene.Graphs.SetBatchTotalsCPU(scene.Processor.BatchTotals);
    }

    [Fact]
    public void StopShowCpuBeforeAnyStartOnlyClearsTheFlag()
    {
        using var scene = new LoadScene();
        scene.Graphs.StopShowCPU();
        Assert.False(scene.Graphs.IsRunningCPU);
        Assert.Empty(scene.Calls);
    }

    [Theory]
    [InlineData(0.25f, 12)]
    [InlineData(0.5f, 6)]
    [InlineData(1f, 3)]
    [InlineData(2f, 2)]
    [InlineData(0.4f, 7)]
    [InlineData(0f, 2)]
    [InlineData(-1f, 2)]
    public void HistoryLengthFollowsTheSamplingTime(float samplingTime, int expected)
    {
        using var scene = new LoadScene(samplingTime: 0.1f);

        // From the stored sampling time, whenever the store notifies...
        scene.Settings.SamplingTime = samplingTime;
        scene.Settings.SaveValues();
        Assert.Equal(expected, scene.Graphs.AdoptedHistorySize);

        // ...and from the user's own sampling time when a screen starts.
        scene.Settings.SamplingTime = 0.1f;
        scene.Settings.SaveValues();
        scene.Settings.TempSamplingTime = samplingTime;
        scene.Graphs.OnStart();
        Assert.Equal(expected, scene.Graphs.AdoptedHistorySize);
    }

    [Fact]
    public void HistoryLengthIsSetWhenTheControllerIsCreated()
    {
        using var scene = new LoadScene(samplingTime: 1f);
        Assert.Equal(3, scene.Graphs.AdoptedHistorySize);
    }

    [Fact]
    public void SmoothingAveragesTheLastValuesAndDropsTheSurplusWhenTheHistoryShrinks()
    {
        using var scene = new LoadScene(samplingTime: 0.5f);
        GraphController graphs = scene.Graphs;
        double[] means = [.. new double[] { 6, 12, 18, 24, 30, 36, 42 }.Select(graphs.ProcessValueCPU)];
        Assert.Equal([6, 9, 12, 15, 18, 21, 27], means);

        scene.Settings.SamplingTime = 2;
        scene.Settings.SaveValues();
        Assert.Equal(45, graphs.ProcessValueCPU(48));
        Assert.Equal(50, graphs.ProcessValueCPU(52));
    }

    [Fact]
    public void AGpuRunsPointsAverageTheFramesLostAgainstTheHighestRateAndItsPhaseRunsTheGraph()
    {
        using var scene = new LoadScene(samplingTime: 0.5f);
        scene.Step();
        GraphController graphs = scene.Graphs;
        graphs.FrameRateGPU(45, 60);
        var run = new Ardentix.Runs.GpuRun(0.5f, particles: 1);
        graphs.Drive(run);
        run.Start(scene.Host.Scene.Time.UnscaledTime);

        graphs.FrameRateGPU(60, 60);
        scene.Step(4);
        Assert.Equal("GPU point 15 of 60 False at 0.625", scene.Calls[^1]);

        // A rate above the recorded highest counts as lost frames too.
        graphs.FrameRateGPU(66, 60);
        scene.Step(4);
        Assert.Equal("GPU point 7.5 of 60 False at 1.125", scene.Calls[^1]);
        Assert.Equal(7, run.SmoothedLostFrames);

        run.Stop(scene.Host.Scene.Time.UnscaledTime);
        scene.Step(8);
        Assert.Equal(2, scene.Recorder.Matching("GPU point").Count);
        Assert.Empty(scene.Recorder.Matching("CPU"));
        Assert.Equal(["GPU.IsRunning=True", "GPU.IsRunning=False"], scene.Recorder.Matching("").Where(c => c.Contains("IsRunning")));
        Assert.False(graphs.IsRunningGPU);
    }
}
