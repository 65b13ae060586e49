/*
 * Checks the bounded sample queue for order, refusal when full, and the agreement of its count and
 * sum under concurrent use. The first two tests run on one thread with small capacities; the last
 * mixes producers and consumers on a larger queue.
 */
using Ardentix.Load;
using Ardentix.Runs;

namespace Ardentix.Tests.Load;

public class SampleQueueTests
{
    [Fact]
    public void KeepsFifoOrderAcrossTheRingsWrap()
    {
        var queue = new SampleQueue(4);
        // Ten entries pass through four slots, so the positions wrap round more than once.
        for (int round = 0; round < 5; round++)
        {
            Assert.True(queue.TryEnqueue(round * 10 + 1));
            Assert.True(queue.TryEnqueue(round * 10 + 2));
            Assert.True(queue.TryDequeue(out int first));
            Assert.True(queue.TryDequeue(out int second));
            Assert.Equal((round * 10 + 1, round * 10 + 2), (first, second));
        }

        Assert.False(queue.TryDequeue(out _));
        Assert.Equal(0, queue.Count);
    }

    [Fact]
    public void RefusesWhenFullAndKeepsItsSnapshot()
    {
        var queue = new SampleQueue(2);
        Assert.True(queue.TryEnqueue(-5));
        Assert.True(queue.TryEnqueue(8));
        Assert.False(queue.TryEnqueue(100));

        // The refused 100 must not leak into the sum: -5 + 8 = 3 for two entries.
        Assert.True(queue.TryGetSnapshot(out int count, out long sum));
        Assert.Equal((2, 3L), (count, sum));
        Assert.Equal([-5, 8], queue.ToArrayUnsynchronized());
    }

    [Fact]
    public void SnapshotStaysConsistentUnderConcurrentProducersAndConsumers()
    {
        // Every entry has the value 7, so any torn snapshot shows up as a sum that is not 7 × count.
        var queue = new SampleQueue(64);
        const int Threads = 4;
        const int Operations = 100_000;
        int torn = 0;
        long added = 0, removed = 0;
        Parallel.For(0, Threads, new ParallelOptions { MaxDegreeOfParallelism = Threads }, _ =>
        {
            long myAdded = 0, myRemoved = 0;
            for (int n = 0; n < Operations; n++)
            {
                // Steers the count towards 50 so that adding and removing alternate. If all four
                // threads see 49 and add, it reaches 53, still short of the capacity of 64.
                if (queue.Count < 50)
                {
                    if (queue.TryEnqueue(7))
                    {
                        myAdded++;
                    }
                }
                else if (queue.TryDequeue(out int value))
                {
                    Assert.Equal(7, value);
                    myRemoved++;
                }

                // A snapshot attempt may fail, in which case there is nothing to compare in that
                // round.
                if (queue.TryGetSnapshot(out int count, out long sum) && sum != 7L * count)
                {
                    Interlocked.Increment(ref torn);
                }
            }

            // Each thread counts locally and adds its totals once at the end, atomically because
            // the threads share them.
            Interlocked.Add(ref added, myAdded);
            Interlocked.Add(ref removed, myRemoved);
        });

        Assert.Equal(0, torn);
        Assert.Equal(added - removed, queue.Count);
        Assert.Equal(queue.EnqueuedTotal, added);
        Assert.Equal(queue.DequeuedTotal, removed);
        // The check and the operation after it are separate steps, so each thread can overshoot
        // the threshold by one in either direction.
        Assert.InRange(queue.Count, 50 - Threads, 50 + Threads);
    }
}
