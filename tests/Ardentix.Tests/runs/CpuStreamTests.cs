using Ardentix.Runs;

namespace Ardentix.Tests.Runs;

public sealed class CpuStreamTests
{
    private const double Frame = 1.0 / 64;

    [Fact]
    public void APointReadsTheMeanBatchOfItsIntervalAndAStallAtLeastAsLongAsItHasLasted()
    {
        // 250 µs a batch; the batch started at second 4 takes 2 s; then twice as slow as before.
        var load = new ScriptedCpuLoad(1) { BatchUnits = t => t < 4 ? 2500 : t < 4.001 ? 20_000_000 : 5000 };
        var stream = new CpuStream(load, PointSmoother.LengthFor(0.5f)) { Interval = 0.5 };
        double now = 0;
        var raws = new List<(double At, double Raw)>();
        stream.StartLoad(1, now);
        while (now < 9)
        {
            now += Frame;
            load.RunUntil(now);
            if (stream.Step(now, out _, out _))
            {
                raws.Add((now, stream.Smoother.LastValue));
            }
        }

        Assert.All(raws.Where(r => r.At < 4), r => Assert.Equal(2500, r.Raw));
        // No batch ends from second 4 to 6: at 5.5 s the batch in progress has run 1.5 s.
        double stalled = raws.Single(r => Math.Abs(r.At - 5.5) < Frame / 2).Raw;
        // (From the frame that saw the last batch end.)
        Assert.InRange(stalled, 1.45e7, 1.5e7);
        Assert.All(raws.Where(r => r.At > 6.6), r => Assert.Equal(5000, r.Raw));
    }
}
