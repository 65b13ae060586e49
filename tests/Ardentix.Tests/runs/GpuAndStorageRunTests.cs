/*
 * Drives a GPU run and a storage run through their phases without any hardware, feeding them
 * made-up rates and timings. The driver collects the points and phases a run reports, and the
 * run's own figures are compared with them at the end.
 */
using Ardentix.Runs;

namespace Ardentix.Tests.Runs;

public sealed class GpuAndStorageRunTests
{
    [Fact]
    public void AGpuRunSmoothsTheFramesLostAgainstTheHighestRate()
    {
        var run = new GpuRun(samplingSeconds: 0.5f, particles: 1000);
        var driver = new RunDriver(run);
        run.FrameRate(60, 60);
        driver.Start();
        // The frame length matters as well as the end time: 3 s at 1/64 s make 192 fast frames,
        // and the next 4 s at 1/32 s make 128 slow ones.
        driver.Until(3, frame: 1.0 / 64);
        run.FrameRate(30, 60);
        driver.Until(7, frame: 1.0 / 32);
        run.Stop(driver.Now);

        Assert.Equal(14, driver.Points.Count);
        Assert.Equal((0, 60, 100), (driver.Points[0].Value, driver.Points[0].Reference, driver.Points[0].HeadroomPercent));
        // The value is the frames lost, 60 - 30 = 30, which leaves 50 % of the highest rate as
        // headroom.
        Assert.Equal((30, 50, true), (driver.Points[^1].Value, driver.Points[^1].HeadroomPercent, driver.Points[^1].Settled));

        // Each advance is a frame: their time went from 1/64 to 1/32 s, half the rate.
        Assert.Equal(50, run.Figures.StabilityPercent!.Value, 6);
        // Half a second at 1/32 s a frame holds 16 frames; the faster phase would give 32.
        Assert.Equal((16, 0.5), (run.Figures.IntervalFrames, run.Figures.IntervalSeconds!.Value));
        // Frame times are kept to three significant digits.
        Assert.Equal(32, run.Figures.OnePercentLowFps!.Value, 0.05);
        Assert.Equal(31.25, run.Figures.Percentile99FrameMilliseconds!.Value, 0.05);
        Assert.Equal(50, run.Figures.LowestHeadroomPercent);
        Assert.Equal(60, run.Figures.Reference);
        Assert.Equal([RunPhase.Loaded, RunPhase.Stopped], driver.Phases);
    }

    [Fact]
    public void AStorageRunsSpeedsAreTotalBytesOverTotalTime()
    {
        const long MB = 1024 * 1024;
        var run = new StorageTestRun(MB, filesAsked: 2, "cached");
        var driver = new RunDriver(run).Start();
        run.FileMeasured(1, MB, writeSeconds: 0.5, readSeconds: 0.25, resolution: 1e-9);
        Assert.Equal(RunPhase.Loaded, run.Phase);
        // File number 3 follows 1, yet its point lands at 2, because points count measured files.
        // Being the second of two asked, it also finishes the run.
        run.FileMeasured(3, MB, writeSeconds: 1.5, readSeconds: 0.25, resolution: 1e-9);

        Assert.Equal([(1, 2.0, 4.0), (2, 2 / 3.0, 4.0)], driver.Points.Select(p => (p.Seconds, p.Value, p.ReadMBps!.Value)));
        // Writing took 2 MB / (0.5 + 1.5) s = 1.0. The mean of the two files' speeds, 2.0 and
        // 0.67, would be 1.33.
        Assert.Equal((2, 1.0, 4.0), (run.Figures.Files, run.Figures.WriteMBps!.Value, run.Figures.ReadMBps!.Value));
        Assert.Equal([RunPhase.Loaded, RunPhase.Finished], driver.Phases);
    }

    [Fact]
    public void AFailedStorageRunSaysWhyAndTakesNoFurtherFile()
    {
        var run = new StorageTestRun(1024, filesAsked: 5, "direct");
        var driver = new RunDriver(run).Start();
        run.FileMeasured(1, 1024, 0.001, 0.001, 1e-9);
        run.Fail(2, "No space left on device");
        // Arrives after the failure and must change nothing: one point and one file remain.
        run.FileMeasured(3, 1024, 0.001, 0.001, 1e-9);

        Assert.Equal(RunPhase.Failed, run.Phase);
        Assert.Equal("No space left on device", run.Failure);
        Assert.Single(driver.Points);
        Assert.Equal(1, run.Figures.Files);
    }
}
