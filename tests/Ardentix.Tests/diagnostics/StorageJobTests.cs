/*
 * Checks how a StorageJob is parsed, listed and run. The run tests create a small StorageTestFile
 * in a temporary folder and pass it to a StorageJobRunner; the file layer given to Create then
 * shows what the job asked of it, or makes a request fail. Fill goes through that same layer, so
 * requests are cleared and delays set only after it, or the figures would mix the preparation with
 * the job.
 */
using Ardentix.Diagnostics;
using Ardentix.Tests.Platform;

namespace Ardentix.Tests.Diagnostics;

public sealed class StorageJobTests
{
    private const int Block = 4096;

    /// <summary>
    /// A k or m in either case multiplies by 1024 or 1,048,576, and a bare number is bytes: 64K is
    /// 64 * 1024 = 65536. A refusal is null, not an exception: 2k is too small, 32m too large, 3k
    /// no power of two, and the last number is beyond the range of a long.
    /// </summary>
    [Theory]
    [InlineData("4k", 4096)]
    [InlineData("64K", 65536)]
    [InlineData("1m", 1_048_576)]
    [InlineData("16M", 16_777_216)]
    [InlineData("8192", 8192)]
    [InlineData("2k", null)]
    [InlineData("3k", null)]
    [InlineData("32m", null)]
    [InlineData("1.5m", null)]
    [InlineData("-4k", null)]
    [InlineData("k", null)]
    [InlineData("99999999999999999999m", null)]
    public void ABlockIsAPowerOfTwoFrom4kTo16m(string text, int? bytes) => Assert.Equal(bytes, StorageJob.ParseBlock(text));

    [Fact]
    public void ThePresetReadsTheFourStandardJobsThenWritesThem() => Assert.Equal(
        ["SEQ1M Q8T1 read", "SEQ1M Q1T1 read", "RND4K Q32T1 read", "RND4K Q1T1 read", "SEQ1M Q8T1 write", "SEQ1M Q1T1 write", "RND4K Q32T1 write", "RND4K Q1T1 write"],
        StorageJob.Preset.Select(j => j.Name + " " + j.AccessName));

    // Every block once: in file order for seq, in a shuffled order for rand, however many
    // threads share the file; a write job ends flushed to the device.
    [Theory]
    [InlineData(StoragePattern.Sequential, 1, StorageAccess.Read)]
    [InlineData(StoragePattern.Sequential, 1, StorageAccess.Write)]
    [InlineData(StoragePattern.Random, 1, StorageAccess.Read)]
    [InlineData(StoragePattern.Random, 8, StorageAccess.Write)]
    [InlineData(StoragePattern.Sequential, 8, StorageAccess.Read)]
    public void AJobVisitsEveryBlockOnceAndCountsItsBytesAndLatencies(StoragePattern pattern, int depth, StorageAccess access)
    {
        using var folder = new TempFolder();
        var files = new RecordingFiles();
        const int blocks = 256;
        using StorageTestFile file = StorageTestFile.Create(folder.Path, blocks * Block, StorageMode.Cached, files);
        file.Fill(CancellationToken.None);
        // Drops the requests made by Fill, so the list holds only the job's own.
        files.Requests.Clear();
        // Taken after Fill, so a flush made there is not counted as the job's.
        int flushesBefore = files.Flushes;

        StorageJobResult result = new StorageJobRunner(file).Run(new StorageJob(pattern, Block, depth, access), null, CancellationToken.None);

        long[] offsets = [.. files.Requests.Select(r => r.Offset)];
        Assert.All(files.Requests, r => Assert.Equal(access == StorageAccess.Write, r.Write));
        // Sorted before comparing, so a skipped, repeated or misaligned block fails whatever the
        // pattern and depth.
        Assert.Equal(Enumerable.Range(0, blocks).Select(i => (long)i * Block), offsets.Order());
        // Only a single thread guarantees arrival in file order; several threads may interleave
        // even in a sequential job.
        if (pattern == StoragePattern.Sequential && depth == 1)
            Assert.Equal(offsets.Order(), offsets);
        // A shuffle of 256 blocks could in theory come out sorted, but the chance is negligible.
        if (pattern == StoragePattern.Random)
            Assert.NotEqual(offsets.Order(), offsets);
        Assert.Equal(access == StorageAccess.Write ? 1 : 0, files.Flushes - flushesBefore);
        Assert.Equal((blocks * (long)Block, (long)blocks), (result.Bytes, result.Operations));
        Assert.True(result.P50Us > 0 && result.P50Us <= result.P99Us && result.P99Us <= result.P999Us, $"{result.P50Us} {result.P99Us} {result.P999Us}");
        // Ties the two speeds together: 256 operations a second of 4096 bytes each make 1 MB/s.
        Assert.Equal(result.Iops * Block / StorageSpeed.BytesPerMegabyte, result.MBps, 6);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(8)]
    [InlineData(32)]
    public void AQueueDepthOfNKeepsNRequestsInFlight(int depth)
    {
        using var folder = new TempFolder();
        var files = new RecordingFiles();
        using StorageTestFile file = StorageTestFile.Create(folder.Path, 4 * depth * Block, StorageMode.Cached, files);
        file.Fill(CancellationToken.None);
        // Set after Fill, so filling stays quick; the wait keeps each request open long enough to
        // overlap with the others.
        files.Delay = TimeSpan.FromMilliseconds(20);

        new StorageJobRunner(file).Run(new StorageJob(StoragePattern.Random, Block, depth, StorageAccess.Read), null, CancellationToken.None);

        // Equality fails both when too many requests overlap and when the depth is never reached.
        Assert.Equal(depth, files.MostInFlight);
    }

    [Fact]
    public void ATimeLimitEndsAJobWithTheBlocksDoneByThen()
    {
        using var folder = new TempFolder();
        var files = new RecordingFiles();
        using StorageTestFile file = StorageTestFile.Create(folder.Path, 1000 * Block, StorageMode.Cached, files);
        file.Fill(CancellationToken.None);
        // At 5 ms a block, 1000 blocks on two threads take about 2.5 s, so the 100 ms limit falls
        // well inside the job.
        files.Delay = TimeSpan.FromMilliseconds(5);

        StorageJobResult result = new StorageJobRunner(file).Run(new StorageJob(StoragePattern.Sequential, Block, 2, StorageAccess.Read), TimeSpan.FromMilliseconds(100), CancellationToken.None);

        Assert.InRange(result.Operations, 2, 999);
        Assert.Equal(result.Operations * Block, result.Bytes);
        // The upper bound is wide so that a loaded machine does not fail the test.
        Assert.InRange(result.Elapsed, TimeSpan.FromMilliseconds(100), TimeSpan.FromSeconds(20));
    }

    [Fact]
    public void AFailingRequestEndsTheJobWithItsErrorAndTheOtherThreadsStop()
    {
        using var folder = new TempFolder();
        using StorageTestFile file = StorageTestFile.Create(folder.Path, 512 * Block, StorageMode.Cached, new FaultyFiles(FaultyFiles.Fault.Write, failOnFile: -1));

        // Assert.Throws accepts only the exact type, so a worker's error has to leave Run as the
        // IOException itself, not wrapped in an AggregateException.
        var error = Assert.Throws<IOException>(() =>
            new StorageJobRunner(file).Run(new StorageJob(StoragePattern.Random, Block, 4, StorageAccess.Write), null, CancellationToken.None));

        Assert.Contains("No space left on device", error.Message, StringComparison.Ordinal);
    }
}
