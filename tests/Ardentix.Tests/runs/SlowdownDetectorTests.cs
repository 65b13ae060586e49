using Ardentix.Runs;

namespace Ardentix.Tests.Runs;

public sealed class SlowdownDetectorTests
{
    private const double Frame = 1.0 / 64;
    private const double UnitsPerSecond = 10_000_000;

    /// <summary>
    /// Workers running batches back to back, fed to the detector a frame at a time: a batch at
    /// second t takes <paramref name="batchSeconds"/>(t), times a noise of relative spread
    /// <paramref name="noise"/> per frame (seeded); fractions of a batch carry to the next frame.
    /// </summary>
    private sealed class Stream(int workers, Func<double, double> batchSeconds, double noise = 0, int seed = 1)
    {
        private readonly Random _random = new(seed);
        private double _carry;

        public SlowdownDetector Detector { get; } = new();

        public double Now { get; private set; }

        public List<(double At, bool Flagged)> Changes { get; } = [];

        public Stream Start()
        {
            Detector.Restart(workers, Now);
            return this;
        }

        /// <summary>Frames until <paramref name="seconds"/>; <paramref name="extra"/> adds one odd batch of that many seconds at a frame's time.</summary>
        public Stream Until(double seconds, Func<double, double>? extra = null)
        {
            while (Now + (Frame / 2) < seconds)
            {
                Now += Frame;
                double batch = batchSeconds(Now) * (1 + (noise * Gaussian()));
                double count = (workers * Frame / batch) + _carry;
                long whole = (long)count;
                _carry = count - whole;
                double units = whole * batch * UnitsPerSecond;
                if (extra?.Invoke(Now) is double odd and > 0)
                {
                    whole++;
                    units += odd * UnitsPerSecond;
                }

                bool was = Detector.IsFlagged;
                Detector.Observe(Now, whole, units);
                if (Detector.IsFlagged != was)
                {
                    Changes.Add((Now, Detector.IsFlagged));
                }
            }

            return this;
        }

        private double Gaussian() =>
            Math.Sqrt(-2 * Math.Log(1 - _random.NextDouble())) * Math.Cos(2 * Math.PI * _random.NextDouble());
    }

    public static TheoryData<double, int, double, double?> Steps => new()
    {
        // slowdown ratio from second 5, workers, noise per frame, flagged within (s after the step; null: never)
        { 2, 1, 0, 0.3 },
        { 2, 15, 0.05, 0.3 },
        { 1.25, 4, 0.02, 1 },
        { 1.05, 1, 0, 10 },
        { 1.05, 15, 0.02, 10 },
        { 1.015, 1, 0, null }, // below the least allowance
        { 0.8, 4, 0, null },   // faster is no slowdown
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void ASustainedStepIsFlaggedSoonAndStaysFlagged(double ratio, int workers, double noise, double? within)
    {
        var stream = new Stream(workers, t => 100e-6 * (t < 5 ? 1 : ratio), noise).Start().Until(5);
        Assert.Empty(stream.Changes);
        Assert.Equal(1000, stream.Detector.BaselineUnits, 0.05 * 1000);

        stream.Until(25);
        if (within is not double limit)
        {
            Assert.Empty(stream.Changes);
            return;
        }

        (double at, bool flagged) = Assert.Single(stream.Changes);
        Assert.True(flagged);
        Assert.InRange(at - 5, 0, limit);
        Assert.Equal(at, stream.Detector.FlaggedAt);
        Assert.Equal(ratio, stream.Detector.FlaggedRatio, 0.2 * ratio);
    }

    [Fact]
    public void TenMinutesOfNoiseFlagNothing()
    {
        foreach ((int workers, double noise, int seed) in new[] { (1, 0.05, 1), (15, 0.1, 2), (4, 0.2, 3) })
        {
            var stream = new Stream(workers, _ => 200e-6, noise, seed).Start().Until(600);
            Assert.Empty(stream.Changes);
            Assert.Equal(0, stream.Detector.Flags);
        }
    }

    [Theory]
    [InlineData(1, 0.08)]  // one batch of 80 ms on a single worker
    [InlineData(15, 1.0)] // one worker stuck for a second among fifteen
    public void ASingleOddBatchFlagsNothing(int workers, double odd)
    {
        var stream = new Stream(workers, _ => 100e-6).Start().Until(4);
        stream.Until(10, t => Math.Abs(t - 6) < Frame / 2 ? odd : 0);
        Assert.Empty(stream.Changes);
    }

    [Fact]
    public void AOneSecondEventIsFlaggedAtOnceAndClearsSoonAfterItEnds()
    {
        var stream = new Stream(2, t => 100e-6 * (t >= 6 && t < 7 ? 2 : 1), 0.02).Start().Until(12);

        Assert.Equal(2, stream.Changes.Count);
        (double flaggedAt, bool flagged) = stream.Changes[0];
        (double clearedAt, bool cleared) = stream.Changes[1];
        Assert.True(flagged && !cleared);
        Assert.InRange(flaggedAt, 6, 6.3);
        Assert.InRange(clearedAt, 7, 7.5);
        Assert.Null(stream.Detector.FlaggedAt);
    }

    [Fact]
    public void WorkersThatCompleteNothingAreFlaggedWithoutWaitingForTheirBatch()
    {
        var stream = new Stream(4, t => t < 5 ? 100e-6 : 100).Start().Until(5.5);
        (double at, bool flagged) = Assert.Single(stream.Changes);
        Assert.True(flagged);
        Assert.InRange(at, 5, 5.25);
    }

    [Fact]
    public void TheBaselineIsTheLoadsOwnAndOneBusyMomentDoesNotMoveIt()
    {
        // Three times slower for 0.3 s of the learning window, then as before.
        var stream = new Stream(1, t => 100e-6 * (t >= 1 && t < 1.3 ? 3 : 1)).Start().Until(4);
        Assert.Equal(1000, stream.Detector.BaselineUnits, 10);

        // A new load learns anew, flag and all.
        stream.Detector.Restart(1, stream.Now);
        Assert.True(double.IsNaN(stream.Detector.BaselineUnits));
        Assert.False(stream.Detector.IsFlagged);
    }

    [Fact]
    public void ANoisyBaselineAsksForMoreEvidenceAndNothingOutOfOrderCounts()
    {
        var quiet = new Stream(1, _ => 100e-6, 0.01).Start().Until(3);
        var noisy = new Stream(1, _ => 100e-6, 0.3).Start().Until(3);
        Assert.True(noisy.Detector.Noise > quiet.Detector.Noise);
        Assert.True(noisy.Detector.EvidenceSeconds > quiet.Detector.EvidenceSeconds);
        Assert.InRange(noisy.Detector.Allowance, SlowdownDetector.LeastAllowance, SlowdownDetector.MostAllowance);

        SlowdownDetector detector = quiet.Detector;
        double now = quiet.Now;
        Assert.False(detector.Observe(now - 1, 10, 1e9));
        Assert.False(detector.Observe(now + 0.01, -1, 1e9));
        Assert.False(detector.Observe(now + 0.01, 10, double.NaN));
        Assert.False(detector.Observe(now + 0.01, 10, double.PositiveInfinity));
        Assert.False(detector.IsFlagged);
        Assert.False(new SlowdownDetector().Observe(1, 10, 1e9)); // never started
    }
}
