/*
 * Checks the file-by-file speed test: its arithmetic, its writing and reading of real files, and
 * its removal of leftovers. Speeds are computed by feeding fixed timings into a StorageTestRun, so
 * they need no disk. The other tests work in a fresh temporary folder that a finally block
 * deletes, and call Create, Write and Read in that order, since Write takes what Create returns
 * and Read needs the written file.
 */
using Ardentix.Diagnostics;

namespace Ardentix.Tests.Diagnostics;

public sealed class StorageSpeedTests
{
    private const long Megabyte = StorageSpeed.BytesPerMegabyte;

    [Fact]
    public void ARunsSpeedIsTotalBytesOverTotalTimeNotTheMeanOfItsFilesSpeeds()
    {
        // 1 MB in 1 s and 1 MB in 3 s: 2 MB in 4 s is 0.5 MB/s (the mean of the two speeds would be 0.67).
        StorageFileResult[] files =
        [
            new(0, Megabyte, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(4), 1000),
            new(1, Megabyte, TimeSpan.FromSeconds(3), TimeSpan.FromSeconds(4), 1000),
        ];
        var run = new Ardentix.Runs.StorageTestRun(Megabyte, files.Length, StorageSpeed.ModeName(StorageMode.Cached));
        run.Start(0);
        // Files are reported in order and numbered from 1, and the last argument is one clock tick
        // in seconds, here 1 / 1000 = 0.001.
        foreach (StorageFileResult file in files)
        {
            run.FileMeasured(file.Index + 1, file.Bytes, file.WriteTime.TotalSeconds, file.ReadTime.TotalSeconds, 1.0 / file.TimestampFrequency);
        }

        Assert.Equal(0.5, run.Figures.WriteMBps!.Value, 9);
        // Reading took 4 s for each file, so 2 MB in 8 s is 0.25 MB/s.
        Assert.Equal(0.25, run.Figures.ReadMBps!.Value, 9);
        // The points keep each file's own speed, 1 and 0.33 MB/s, while the figures above pool the
        // bytes and the time.
        Assert.Equal([files[0].WriteMBps, files[1].WriteMBps], run.Points.Select(p => p.Value));
        Assert.Equal(1.0 / 3, files[1].WriteMBps, 9);
        Assert.Equal("cached", run.Mode);
    }

    [Theory]
    [InlineData(StorageMode.Cached)]
    [InlineData(StorageMode.Direct)]
    public void AFileLargerThanOneBlockIsWrittenAndReadWholeThroughTheReusedBuffer(StorageMode mode)
    {
        string folder = Directory.CreateTempSubdirectory("ardentix-storage-").FullName;
        try
        {
            // One megabyte more than a block, so a single pass of the buffer cannot cover the
            // file.
            long size = StorageSpeed.BlockSize + Megabyte;
            var speed = new StorageSpeed(size, mode);
            string path = StorageSpeed.TestFilePath(folder, StorageSpeed.BaseFileName, 0);
            TimeSpan write;
            try
            {
                // Create is inside the try as well, because a refusal of direct I/O may come from
                // opening the file or from writing it. The filter lets only that refusal in direct
                // mode end the test early; another IOException still fails it.
                write = speed.Write(speed.Create(path), path, CancellationToken.None);
            }
            catch (IOException e) when (mode == StorageMode.Direct && e.Message.Contains("Direct I/O is not available", StringComparison.Ordinal))
            {
                return; // The temp folder's file system has no direct I/O.
            }

            // The exact length shows that the tail is neither lost nor padded to a whole block.
            Assert.Equal(size, new FileInfo(path).Length);
            Assert.True(write > TimeSpan.Zero);
            Assert.True(speed.Read(path, CancellationToken.None) > TimeSpan.Zero);

            // A file shorter than what was written is an error, not a fast read.
            using (var file = File.OpenWrite(path))
                file.SetLength(Megabyte);
            // The error names the bytes really found, 1,048,576, which is the megabyte the file
            // was just cut to.
            Assert.Contains("held 1048576 bytes", Assert.Throws<IOException>(() => speed.Read(path, CancellationToken.None)).Message, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    // fincore (util-linux) counts a file's pages in the page cache: after a cached write none may
    // be left, or the read would measure memory rather than the device.
    [SkippableFact]
    public void AfterACachedWriteNoneOfTheFilesPagesAreCached()
    {
        Skip.IfNot(File.Exists("/usr/bin/fincore"), "fincore is not installed");
        string folder = Directory.CreateTempSubdirectory("ardentix-storage-").FullName;
        try
        {
            string path = Path.Combine(folder, "testFile_0.txt");
            var speed = new StorageSpeed(8 * Megabyte, StorageMode.Cached);
            speed.Write(speed.Create(path), path, CancellationToken.None);

            // With no heading and only the RES column in bytes, the output for one file is a
            // single number.
            var fincore = new System.Diagnostics.ProcessStartInfo("/usr/bin/fincore", ["--bytes", "--noheadings", "--output", "RES", path]) { RedirectStandardOutput = true };
            using var process = System.Diagnostics.Process.Start(fincore)!;
            // Waiting before reading cannot stall here, since one short number fits in the output
            // pipe.
            process.WaitForExitWithin();
            string resident = process.StandardOutput.ReadToEnd().Trim();
            Assert.Equal("0", resident);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void OnlyTheTestsOwnLeftoverFilesAreRemoved()
    {
        string folder = Directory.CreateTempSubdirectory("ardentix-storage-").FullName;
        try
        {
            // Only a whole number between testFile_ and .txt marks a file as the test's own: 0 and
            // 17 go, while notes, an empty number, a further .bak and another prefix stay.
            string[] names = ["testFile_0.txt", "testFile_17.txt", "testFile_notes.txt", "testFile_1.txt.bak", "other_2.txt", "testFile_.txt"];
            foreach (string name in names)
                File.WriteAllText(Path.Combine(folder, name), "x");

            Assert.Empty(StorageSpeed.RemoveLeftovers(folder));

            // Directory.GetFiles promises no order, hence the ordinal sort, in which a dot comes
            // before digits and digits before letters.
            Assert.Equal(["other_2.txt", "testFile_.txt", "testFile_1.txt.bak", "testFile_notes.txt"],
                Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
            // A folder that does not exist gives an empty result instead of an exception.
            Assert.Empty(StorageSpeed.RemoveLeftovers(Path.Combine(folder, "missing")));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
