/*
 * Drives a GPU run through the graph controller in a LoadScene and checks the points and run flags
 * its recording graph receives. Frame rates are fed in by hand, and stepping the scene decides
 * when a point is due.
 */
using Ardentix.Load;

namespace Ardentix.Tests.Load;

public class GraphControllerTests
{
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
        // One frame before the start and four after it make 5 × 0.125 = 0.625 seconds of scene
        // time.
        Assert.Equal("GPU point 15 of 60 False at 0.625", scene.Calls[^1]);

        // A rate above the recorded highest counts as lost frames too.
        graphs.FrameRateGPU(66, 60);
        scene.Step(4);
        Assert.Equal("GPU point 7.5 of 60 False at 1.125", scene.Calls[^1]);
        // The values fit a running mean of absolute differences: 15, then (15 + 0) / 2 = 7.5, then
        // (15 + 0 + 6) / 3 = 7.
        Assert.Equal(7, run.SmoothedLostFrames);

        run.Stop(scene.Host.Scene.Time.UnscaledTime);
        scene.Step(8);
        // Eight more frames span two sampling times, yet no third point follows the stop.
        Assert.Equal(2, scene.Recorder.Matching("GPU point").Count);
        Assert.Empty(scene.Recorder.Matching("CPU"));
        Assert.Equal(["GPU.IsRunning=True", "GPU.IsRunning=False"], scene.Recorder.Matching("").Where(c => c.Contains("IsRunning")));
        Assert.False(graphs.IsRunningGPU);
    }
}
