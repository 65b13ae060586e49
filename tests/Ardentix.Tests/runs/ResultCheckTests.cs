/*
 * Tests the check of batch results against reference values made for each counter. The first tests
 * pin what it rests on: a kernel's result follows from its counter, folding leaves the computed
 * value alone, and the reference survives a fault. Two scene tests then run workers, one with
 * planned faults and one without, and read the error counts after the workers have ended. The rest
 * cover the wording of the cause and the reading of the cache size.
 */
using Ardentix.Runs;
using Ardentix.Tests.Load;
using Ardentix.Tests.Platform;
using Microsoft.Extensions.Logging;

namespace Ardentix.Tests.Runs;

/// <summary>Every batch result checked against the reference: the kernels, the reference, the workers' counts.</summary>
public class ResultCheckTests
{
    public static TheoryData<CpuLoadKind> Kinds => [CpuLoadKind.Trig, CpuLoadKind.Vector, CpuLoadKind.Memory];

    [Theory]
    [MemberData(nameof(Kinds))]
    public void AKernelsResultDependsOnTheCounterAloneAndDiffersBetweenCounters(CpuLoadKind kind)
    {
        // Two instances, one a few batches ahead of the other: a memory kernel is then at another chunk.
        CpuKernel first = CpuKernel.Create(kind, 64);
        CpuKernel second = CpuKernel.Create(kind, 64);
        second.Run(5);
        second.Run(9);

        var seen = new HashSet<ulong>();
        foreach (int counter in new[] { 0, 1, 2, first.CounterRange - 1 })
        {
            ulong result = first.Run(counter);
            Assert.Equal(result, second.Run(counter));
            Assert.True(seen.Add(result), $"counter {counter} gives the result of another counter");
        }
    }

    [Fact]
    public void TheFoldKeepsTheUncheckedKernelsValuesAndCatchesAChangeOfAnyOfThem()
    {
        double folded = 0, plain = 0;
        // Both batches start from 0 with the same arguments, so the exact equality below shows
        // that folding does not alter the arithmetic.
        ulong fold = TrigKernel.RunCheckedBatch(1, 7, ref folded);
        TrigKernel.RunBatch(1, 7, ref plain);
        Assert.Equal(plain, folded);

        // The neighbouring counter shares most of its work; the fold still tells them apart.
        double other = 0;
        Assert.NotEqual(fold, TrigKernel.RunCheckedBatch(1, 8, ref other));
        // The first argument is the next double above 1, so a change in its last bit alone must
        // reach the fold.
        Assert.NotEqual(fold, TrigKernel.RunCheckedBatch(1.0000000000000002, 7, ref other));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void AFaultWhileTheReferenceIsMadeIsCaughtAndTheReferenceStaysRight(CpuLoadKind kind)
    {
        var errors = new ComputationErrors(4);
        ulong[] clean = ReferenceResults.For(kind, 4, errors).Expected;
        Assert.Equal(0, errors.Total);

        // Worker -1 and a first batch of long.MaxValue keep the plan away from the workers'
        // batches; only the reference value of counter 3, the last of the four, is hit.
        ReferenceResults spoiled = ReferenceResults.Compute(kind, 4, errors, new FaultPlan(-1, long.MaxValue, Bit: 40, ReferenceCounter: 3));

        Assert.Equal(clean, spoiled.Expected);
        Assert.Equal(1, errors.Total);
        Assert.Equal(0, errors.OfWorker(0));
    }

    [Fact]
    public async Task InjectedFaultsAreCountedOnTheirWorkerAndProcessorAndLoggedWithTheirBatch()
    {
        using var scene = new LoadScene(processorCount: 4);
        scene.Step();

        // Worker 2 gets batches 3, 5, 7, … wrong; the others none.
        scene.Processor.Faults = new FaultPlan(2, 3, Every: 2, Bit: 17);
        scene.Processor.ResetErrors();
        scene.Processor.RunLoad.Start(4);
        Task[] workers = [.. scene.Processor.Workers];
        Assert.True(SpinWait.SpinUntil(() => scene.Processor.ErrorTotal >= 4 && scene.Processor.ResultQueue.EnqueuedTotal > 60, RealTimePatience.Limit));
        scene.Processor.StopWorkers();
        await Task.WhenAll(workers).WaitAsync(RealTimePatience.Limit);
        // Read only after the workers have ended: errors can still be added between the wait and
        // the stop, and the sums below need the final value.
        long total = scene.Processor.ErrorTotal;

        ComputationErrors counts = scene.Processor.ErrorCounts;
        Assert.Equal([0, 0, total, 0], Enumerable.Range(0, 4).Select(w => counts.OfWorker(w)));
        Assert.True(total >= 4);
        ComputationErrorCounts snapshot = scene.Processor.Errors;
        Assert.Equal(total, snapshot.ByProcessor.Sum(p => p.Errors));
        Assert.All(snapshot.ByProcessor, p => Assert.InRange(p.Processor, 0, Environment.ProcessorCount - 1));
        // Batches count from 1 and counters from 0, so the first faulty batch, 3, has counter 2.
        Assert.Contains(scene.Log.Messages(LogLevel.Error), m => m.StartsWith("Computation error: worker 2, processor ", StringComparison.Ordinal) && m.Contains("batch 3 (counter 2)", StringComparison.Ordinal));

        // A new run counts from nothing.
        scene.Processor.ResetErrors();
        Assert.Same(ComputationErrorCounts.None, scene.Processor.Errors);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task AnUndisturbedRunOfEveryLoadCountsNoErrors(CpuLoadKind kind)
    {
        using var scene = new LoadScene(processorCount: 3);
        scene.Step();
        scene.Processor.LoadKind = kind;
        scene.Processor.RunLoad.Start(3);
        Task[] workers = [.. scene.Processor.Workers];
        Assert.Equal(kind, scene.Processor.RunningLoadKind);
        Assert.True(SpinWait.SpinUntil(() => scene.Processor.ResultQueue.EnqueuedTotal > 3 * 70, RealTimePatience.Limit));
        scene.Processor.StopWorkers();
        await Task.WhenAll(workers).WaitAsync(RealTimePatience.Limit);
        Assert.Equal(0, scene.Processor.ErrorTotal);
    }

    /// <summary>
    /// A processor of -1 is one that is not known: the errors are still reported, but without a
    /// number. No errors give null rather than an empty text.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3, 7 }, "computation errors on processors 3, 7: the processor is unstable")]
    [InlineData(new[] { 5 }, "computation errors on processor 5: the processor is unstable")]
    [InlineData(new[] { -1 }, "computation errors: the processor is unstable")]
    [InlineData(new int[0], null)]
    public void TheCauseNamesTheProcessors(int[] processors, string? cause)
    {
        var counts = new ComputationErrorCounts(processors.Length, [.. processors.Select(p => new ProcessorErrors(p, 1))]);
        Assert.Equal(cause, counts.Cause);
    }

    /// <summary>
    /// K and M are powers of two: 32768K is 32768 × 1024 bytes, or 32 × 2^20. A bare number is
    /// bytes; an empty text, an unknown suffix, a negative number or one too large for a long gives
    /// null.
    /// </summary>
    [Theory]
    [InlineData("32768K", 32L << 20)]
    [InlineData("1M", 1L << 20)]
    [InlineData("512", 512L)]
    [InlineData("", null)]
    [InlineData("12Q", null)]
    [InlineData("-4K", null)]
    [InlineData("99999999999999999999K", null)]
    public void CacheSizesParseInTheKernelsForms(string text, long? bytes) => Assert.Equal(bytes, LastLevelCache.ParseSize(text));

    [Fact]
    public void TheLargestCacheOfTheHighestLevelCountsAndNonsenseGivesTheDefault()
    {
        using var folder = new TempFolder();
        // Lays out one cache as Linux does, a folder indexN with the files level and size, each
        // ending in a newline the reader must cope with.
        void Index(int n, string level, string size)
        {
            string dir = Directory.CreateDirectory(Path.Combine(folder.Path, "index" + n)).FullName;
            File.WriteAllText(Path.Combine(dir, "level"), level + "\n");
            File.WriteAllText(Path.Combine(dir, "size"), size + "\n");
        }

        Index(0, "1", "32K");
        Index(1, "2", "1024K");
        Index(2, "3", "16M");
        Assert.Equal(16L << 20, LastLevelCache.Read(folder.Path));

        // The level 4 entry now outranks the valid 16M of level 3, and its size is refused; the
        // result is the default, not the next level down.
        Index(3, "4", "2G");
        Assert.Equal(LastLevelCache.DefaultBytes, LastLevelCache.Read(folder.Path));
        Assert.Equal(LastLevelCache.DefaultBytes, LastLevelCache.Read(Path.Combine(folder.Path, "missing")));
    }
}
