using Ardentix.Runs;

namespace Ardentix.Tests.Runs;

public sealed class ThrottlingTestRunTests
{
    /// <summary>Batches of 100 µs, ten times longer from second 10: throttled at any level from then on.</summary>
    private static (RunDriver Driver, ScriptedCpuLoad Load, ThrottlingTestRun Run) Started(int seconds = 60)
    {
        var load = new ScriptedCpuLoad(4) { BatchUnits = t => t < 10 ? 1000 : 10000 };
        var run = new ThrottlingTestRun(load, seconds, belowPercent: 30, samplingSeconds: 0.5f);
        return (new RunDriver(run, load).Start(), load, run);
    }

    [Fact]
    public void ChecksOnceASecondAgainstItsOwnSettledReference()
    {
        var (driver, load, run) = Started();
        driver.Until(100);

        Assert.Equal([RunPhase.Loaded, RunPhase.Finished], driver.Phases);
        Assert.Equal([4], load.Starts);
        Assert.Equal(0, load.Workers);
        Assert.Equal(60, driver.Now);

        // The smoothing holds 3 s of values: seconds 1 and 2 settle, second 3 takes the reference.
        Assert.Equal(Enumerable.Range(1, 60).Select(i => (double)i), driver.Points.Select(p => p.Seconds));
        Assert.Equal([null, null, false], driver.Points.Take(3).Select(p => p.Throttled));
        Assert.Equal((0, 3000), (driver.Points[1].Reference, driver.Points[2].Reference));
        Assert.False(driver.Points[9].Throttled);
        Assert.All(driver.Points.Skip(10), p => Assert.True(p.Throttled));

        RunFigures figures = run.Figures;
        Assert.Equal((60, 50, 2, 58, 30), (figures.Checks, figures.ThrottledSeconds, figures.SettlingSeconds, figures.JudgedSeconds, figures.BelowPercent));
        Assert.Equal(50f * 100 / 58, figures.ThrottledPercent);
        Assert.Equal(3000, figures.Reference);
    }

    public static TheoryData<string, Func<double, int>, int> Machines => new()
    {
        // A steady machine is never throttled.
        { "undisturbed", _ => 2500, 0 },
        // Slow from the start: the reference is that speed, and it holds.
        { "slowed from the start", _ => 7500, 0 },
        // Three times slower from the 30th second: flagged in the batches at once, every check from
        // the 31st counts (the smoothing alone would reach the threshold only 2 s later).
        { "slowed halfway", t => t < 30 ? 2500 : 7500, 30 },
        // Three times slower for one second: one check, not the three the smoothing remembers it for.
        { "one slow second", t => t >= 30 && t < 31 ? 7500 : 2500, 1 },
    };

    [Theory]
    [MemberData(nameof(Machines))]
    public void TheReferenceIsTheTestsOwnSettledLatency(string machine, Func<double, int> units, int throttled)
    {
        var load = new ScriptedCpuLoad(8) { BatchUnits = units };
        var run = new ThrottlingTestRun(load, 60, belowPercent: 30, samplingSeconds: 0.5f);
        new RunDriver(run, load).Start().Until(61);

        Assert.Equal(3 * units(0), run.Reference);
        Assert.Equal((60, 2, throttled), (run.Figures.Checks, run.Figures.SettlingSeconds, run.Figures.ThrottledSeconds));
        Assert.True(run.Phase == RunPhase.Finished, machine);
    }

    [Fact]
    public void AStoppedTestKeepsTheShareOfTheSecondsItJudged()
    {
        var (driver, _, run) = Started();
        driver.Until(20.5);
        run.Stop(driver.Now);
        driver.Until(30);

        Assert.Equal(RunPhase.Stopped, run.Phase);
        Assert.Equal((20, 10, 2), (run.Figures.Checks, run.Figures.ThrottledSeconds, run.Figures.SettlingSeconds));
        Assert.Equal(10f * 100 / 18, run.Figures.ThrottledPercent);
        Assert.Equal(20, driver.Points.Count);
    }

    [Fact]
    public void ATestThatNeverSettlesJudgesNothing()
    {
        var (driver, _, run) = Started(seconds: 2);
        driver.Until(5);
        Assert.Equal((2, 2, 0, 0f), (run.Figures.Checks, run.Figures.SettlingSeconds, run.Figures.JudgedSeconds, run.Figures.ThrottledPercent));
        Assert.Equal(RunPhase.Finished, run.Phase);
    }
}
