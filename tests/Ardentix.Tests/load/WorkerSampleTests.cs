/*
 * Checks, with fixed numbers and no threads, the arithmetic between a timed batch and the figures
 * shown for it. Two tests feed samples to a fresh controller and read back its bounded queue or
 * its published mean. The other two call pure functions: one turns stopwatch ticks into a sample,
 * the other maps a batch number to the kernel's counter.
 */
using Ardentix.Load;
using Ardentix.Runs;

namespace Ardentix.Tests.Load;

/// <summary>What the workers do with each batch time, without running a worker.</summary>
public class WorkerSampleTests
{
    [Fact]
    public void FullQueueAlternatesBetween50And49AndDropsEverySecondSample()
    {
        var controller = new ProcessorController();
        for (int n = 1; n <= 50; n++)
        {
            controller.TryAddElement(n);
        }

        Assert.Equal(50, controller.ResultQueue.Count);

        // A sample that meets a full queue only removes the oldest entry and is itself lost: 1..50
        // becomes 2..50. The next one finds 49 entries and is appended.
        controller.TryAddElement(1000);
        int[] afterFirst = controller.ResultQueue.ToArrayUnsynchronized();
        Assert.Equal(49, afterFirst.Length);
        Assert.DoesNotContain(1000, afterFirst);
        Assert.Equal(2, afterFirst[0]);

        controller.TryAddElement(2000);
        int[] afterSecond = controller.ResultQueue.ToArrayUnsynchronized();
        Assert.Equal(50, afterSecond.Length);
        Assert.Equal(2000, afterSecond[^1]);
    }

    /// <summary>
    /// The mean drops its fraction: 50000 / 3 = 16666.67 is published as 16666, and 3.5 as 3.
    /// </summary>
    [Theory]
    [InlineData(new[] { 10000, 20000, 20000 }, 16666.0)]
    [InlineData(new[] { 0, 0, 0 }, 0.0)]
    [InlineData(new[] { 3, 4 }, 3.0)]
    public void PublishesTheMeanTruncated(int[] samples, double expected)
    {
        var controller = new ProcessorController();
        foreach (int sample in samples)
        {
            controller.TryAddElement(sample);
        }

        Assert.Equal(expected, controller.Load.PublishedMean);
    }

    /// <summary>
    /// A sample is ticks * 10,000,000 / frequency, rounded down: 302,099 ns gives 3020. The last
    /// row, 3000 s, would be 30,000,000,000 steps, so it stops at int.MaxValue.
    /// </summary>
    [Theory]
    // Stopwatch frequencies of Linux (ns) and of a 10 MHz counter.
    [InlineData(400_000L, 1_000_000_000L, 4000)]
    [InlineData(2_900_000L, 1_000_000_000L, 29000)]
    [InlineData(302_099L, 1_000_000_000L, 3020)]
    [InlineData(99L, 1_000_000_000L, 0)]
    [InlineData(4_000L, 10_000_000L, 4000)]
    [InlineData(3_000_000_000_000L, 1_000_000_000L, int.MaxValue)]
    public void SampleIsTheBatchTimeIn100NanosecondSteps(long ticks, long frequency, int expected)
    {
        Assert.Equal(expected, ProcessorController.ToSample(ticks, frequency));
    }

    /// <summary>
    /// Batches count from 1 and the cycle is 1000 long, so 1001 is 1 again, while 100,000 is 1000
    /// and not 0. long.MaxValue ends in 807, hence its row.
    /// </summary>
    [Theory]
    [InlineData(1L, 1.0)]
    [InlineData(1000L, 1000.0)]
    [InlineData(1001L, 1.0)]
    [InlineData(100_000L, 1000.0)]
    [InlineData(100_001L, 1.0)]
    [InlineData(long.MaxValue, 807.0)]
    public void BatchCounterCyclesOverAFixedRange(long batch, double expected)
    {
        Assert.Equal(expected, TrigKernel.BatchCounter(batch));

        // sin and cos leave their fast argument reduction above about 1.05e8.
        Assert.True(TrigKernel.Range * (double)TrigKernel.BatchIterations < 1.05e8);
    }
}
