using Ardentix.Runs;

namespace Ardentix.Tests.Runs;

public sealed class CpuMonitorRunTests
{
    /// <summary>Batches of 1000 units (100 µs) while preparing, 1500 once the chosen workers run from second 5.</summary>
    private static (RunDriver Driver, ScriptedCpuLoad Load, CpuMonitorRun Run) Prepared(int preparingSeconds = 5, float sampling = 0.5f)
    {
        var load = new ScriptedCpuLoad(4) { BatchUnits = t => t < preparingSeconds ? 1000 : 1500 };
        var run = new CpuMonitorRun(load, threads: 2, preparingSeconds, sampling);
        return (new RunDriver(run, load).Start(), load, run);
    }

    [Fact]
    public void PreparesOnEveryProcessorThenMeasuresTheChosenWorkersAgainstThreeTimesTheSettledLatency()
    {
        var (driver, load, run) = Prepared();
        driver.Until(4.99);
        Assert.Equal(RunPhase.Preparing, run.Phase);
        Assert.Equal(0.5, run.SamplingSeconds);
        Assert.Empty(driver.Points);

        driver.Until(10);
        run.Stop(driver.Now);

        Assert.Equal([RunPhase.Preparing, RunPhase.Loaded, RunPhase.Stopped], driver.Phases);
        Assert.Equal([4, 2], load.Starts);
        Assert.Equal(0, load.Workers);

        // A point every 0.5 s from 0.5 s into the load, each showing the value smoothed one interval
        // before: the first still averages the preparing phase's batches, the seventh only the new load's.
        Assert.Equal(Enumerable.Range(1, 10).Select(i => i * 0.5), driver.Points.Select(p => p.Seconds));
        Assert.All(driver.Points, p => Assert.Equal(3000, p.Reference));
        Assert.Equal((1000, 66, false), (driver.Points[0].Value, driver.Points[0].HeadroomPercent, driver.Points[0].Settled));
        MeasuredPoint settled = driver.Points[6];
        Assert.Equal((1500, 50, true), (settled.Value, settled.HeadroomPercent, settled.Settled));
        Assert.Equal(150, settled.LatencyMicroseconds);
        Assert.Equal(66.67, Math.Round(settled.SpeedPercent!.Value, 2));

        RunFigures figures = run.Figures;
        Assert.Equal((3000, 3000, 50, 100), (figures.Reference, figures.Score, figures.LowestHeadroomPercent, figures.StabilityPercent));
        Assert.Equal(driver.Points.Average(p => p.HeadroomPercent!.Value), figures.MeanHeadroomPercent);
        Assert.Equal(5, figures.Seconds);
        Assert.Equal(figures, driver.Figures[^1]);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(1)] // shorter than the smoothing's 3 s: only the load's own values count, not the 0 before them
    public void TheScoreIsTakenFromThePreparingLoadAlone(int preparingSeconds)
    {
        var (driver, _, run) = Prepared(preparingSeconds);
        driver.Until(preparingSeconds + 0.1);
        Assert.Equal(3000, run.Reference);
        Assert.Equal(3000, run.Figures.Score);
    }

    [Fact]
    public void TheUsersSamplingTimePacesTheMeasuredPhaseAndChangingWorkersKeepsTheReference()
    {
        var (driver, load, run) = Prepared(sampling: 1f);
        driver.Until(8);
        run.ChangeThreads(3, driver.Now);
        driver.Until(12);

        Assert.Equal(1, run.SamplingSeconds);
        Assert.Equal([4, 2, 3], load.Starts);
        Assert.All(driver.Points, p => Assert.Equal(3000, p.Reference));
        Assert.Equal([1, 2, 3, 4, 5, 6, 7], driver.Points.Select(p => p.Seconds));
    }

    [Fact]
    public void APointTakenWhileTheBatchesShowASlowdownSaysWhenItWasFlagged()
    {
        // The measured load (from second 5) runs at 1500 units, twice that from second 10.
        var load = new ScriptedCpuLoad(4) { BatchUnits = t => t < 5 ? 1000 : t < 10 ? 1500 : 3000 };
        var run = new CpuMonitorRun(load, threads: 2, preparingSeconds: 5, samplingSeconds: 0.5f);
        var driver = new RunDriver(run, load).Start().Until(12);

        // Preparing to measured is a new load, judged against its own batches: no flag until the step.
        Assert.All(driver.Points.Where(p => p.Seconds <= 5), p => Assert.Null(p.FlaggedAt));
        Assert.All(driver.Points.Where(p => p.Seconds > 5), p => Assert.InRange(p.FlaggedAt!.Value, 5, 5.3));
        Assert.Equal(3000, run.RecentLatency);

        // Another worker count is another load: it learns its own batches before it judges them.
        run.ChangeThreads(3, driver.Now);
        driver.Until(14);
        Assert.Null(driver.Points[^1].FlaggedAt);
        Assert.Null(run.FlaggedAt);
    }

    [Fact]
    public void AnEndedRunTakesNoMorePointsAndStopsItsLoad()
    {
        var (driver, load, run) = Prepared();
        driver.Until(2);
        run.Interrupt(driver.Now);
        driver.Until(10);

        Assert.Equal([RunPhase.Preparing, RunPhase.Interrupted], driver.Phases);
        Assert.Empty(driver.Points);
        Assert.Null(run.Figures.Score);
        Assert.Equal(0, load.Workers);
    }

    [Fact]
    public void ThePreparingClockStartsWhenTheLastWorkerRunsAndOnlyAllWorkersBatchesMakeTheScore()
    {
        // Three workers at once, the fourth 0.75 s later; with fewer of them running the batches are faster.
        var load = new ScriptedCpuLoad(4) { StartDelay = w => w == 3 ? 0.75 : 0, BatchUnits = t => t < 0.75 ? 500 : 1000 };
        var run = new CpuMonitorRun(load, threads: 2, preparingSeconds: 1, samplingSeconds: 0.5f);
        var driver = new RunDriver(run, load).Start();
        driver.Until(1.7);
        Assert.Equal(RunPhase.Preparing, run.Phase);
        Assert.Equal(0.75, run.WorkersRunningAt);
        Assert.Equal(0.95, run.PreparingElapsed(1.7), 9);

        driver.Until(1.8);
        Assert.Equal(RunPhase.Loaded, run.Phase);
        Assert.Equal(1.75, run.LoadedAt);

        // 3000 but for the few fast batches begun just before the fourth worker came; timed from
        // the request the score would be about 1800.
        Assert.InRange(run.Figures.Score!.Value, 2985, 3000);
    }

    [Fact]
    public void APreparingWorkerOnASlowerProcessorShowsInTheBalanceAndItsShareInTheScore()
    {
        // Worker 2 of 4 needs 125 µs a batch where the others need 100 µs, and worker 3 starts
        // 0.5 s late: the balance counts from every worker running, as the score does.
        var load = new ScriptedCpuLoad(4) { StartDelay = w => w == 3 ? 0.5 : 0, WorkerBatchUnits = (w, _) => w == 2 ? 1250 : 1000 };
        var run = new CpuMonitorRun(load, threads: 2, preparingSeconds: 5, samplingSeconds: 0.5f);
        var driver = new RunDriver(run, load).Start();
        Assert.Null(run.PreparingWorkerBalance);
        driver.Until(5.6);

        WorkerBalance balance = run.PreparingWorkerBalance!.Value;
        Assert.InRange(balance.Slowest, 39_999, 40_001);
        Assert.InRange(balance.Median, 49_999, 50_001);
        Assert.InRange(balance.Fastest - balance.Median, 0, 1);
        Assert.Equal(80, balance.SlowestPercentOfMedian, 0.01);

        // Pooled, the batches of all four: 3 × (4 × 5 s) / 190 000 batches, about 3157 (each
        // interval's mean is truncated to whole units).
        Assert.InRange(run.Figures.Score!.Value, 3155, 3158);
    }

    [Theory]
    [InlineData(new long[] { 10, 10 }, new long[] { 110, 90, 100 }, null)] // another start's workers
    [InlineData(new long[] { 5, 5, 5 }, new long[] { 5, 5, 5 }, null)] // none completed a batch
    [InlineData(new long[] { 0, 0, 0, 0 }, new long[] { 100, 90, 110, 50 }, "50 95 110")] // even count: the middle two's mean
    [InlineData(new long[] { 0, 200, 0 }, new long[] { 100, 100, 80 }, "0 80 100")] // a count that went back counts as none
    public void TheBalanceComesFromTheBatchesBetweenTwoReadingsOfTheSameWorkers(long[] before, long[] after, string? expected)
    {
        WorkerBalance? balance = WorkerBalance.Between(before, after);
        Assert.Equal(expected, balance is { } b ? $"{b.Slowest} {b.Median} {b.Fastest}" : null);
    }

    [Fact]
    public void AWorkerThatNeverGetsAProcessorFailsTheRunWithoutAScore()
    {
        var load = new ScriptedCpuLoad(4) { StartDelay = w => w == 2 ? null : 0 };
        var run = new CpuMonitorRun(load, threads: 4, preparingSeconds: 1, samplingSeconds: 0.5f);
        var driver = new RunDriver(run, load).Start();
        driver.Until(CpuMonitorRun.WorkerStartLimitSeconds + 1);

        Assert.Equal([RunPhase.Preparing, RunPhase.Failed], driver.Phases);
        Assert.Equal(CpuMonitorRun.WorkersNotRunningReason(3, 4), run.Failure);
        Assert.StartsWith("No score: only 3 of 4 preparing workers got a processor within 10 s", run.Failure, StringComparison.Ordinal);
        Assert.Null(run.Figures.Score);
        Assert.Equal(0, load.Workers);
    }

    [Fact]
    public void AStarvedDriverThatMissesEveryPreparingStepScoresTheMeanOfTheWholePhase()
    {
        var load = new ScriptedCpuLoad(4);
        var run = new CpuMonitorRun(load, threads: 4, preparingSeconds: 1, samplingSeconds: 0.5f);
        run.Start(0);
        load.RunUntil(0.01);
        run.Advance(0.01);
        load.RunUntil(1.3);
        run.Advance(1.3);
        Assert.Equal(RunPhase.Loaded, run.Phase);
        Assert.Equal(3000, run.Figures.Score);
    }
}
