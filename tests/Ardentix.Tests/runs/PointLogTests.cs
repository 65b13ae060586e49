/*
 * Tests that a log of points stored in chunks keeps their order and indexes across chunk borders,
 * and that adding inside a chunk allocates nothing.
 */
using Ardentix.Runs;

namespace Ardentix.Tests.Runs;

public sealed class PointLogTests
{
    [Fact]
    public void PointsAcrossChunksKeepTheirOrderAndIndex()
    {
        var log = new PointLog();
        // Two full chunks and three points more, so the checks cross two borders and end in a
        // partly filled chunk.
        int count = (2 * PointLog.ChunkLength) + 3;
        for (int i = 0; i < count; i++)
        {
            log.Add(new MeasuredPoint(i, i * 10, 1, Settled: true));
        }

        Assert.Equal(count, log.Count);
        Assert.Equal(PointLog.ChunkLength * 10, log[PointLog.ChunkLength].Value);
        Assert.Equal(Enumerable.Range(0, count).Select(i => (double)i), log.Select(p => p.Seconds));
        Assert.Throws<ArgumentOutOfRangeException>(() => log[count]);
        Assert.Throws<ArgumentOutOfRangeException>(() => log[-1]);
    }

    [Fact]
    public void AddingWithinAChunkAllocatesNothing()
    {
        var log = new PointLog();
        log.Add(new MeasuredPoint(0, 1, 1, Settled: true));
        // Read after the first Add, so that what a new log and its first point allocate is left
        // out.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 1; i < PointLog.ChunkLength; i++)
        {
            log.Add(new MeasuredPoint(i, 1, 1, Settled: true));
        }

        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }
}
