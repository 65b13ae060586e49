/*
 * Checks the rules for the single file that the storage jobs work on: it is refused when space is
 * short, never takes over an existing path, and is gone after disposal, after a later clean-up or
 * after a signal. Most tests call StorageTestFile or StorageSpeed directly in temporary folders
 * and then list what is left. The signal test starts the built program as a separate process,
 * waits for its file to appear, sends the signal and looks at the folder once the process has
 * ended.
 */
using System.Diagnostics;
using Ardentix.Diagnostics;
using Ardentix.Tests.Platform;

namespace Ardentix.Tests.Diagnostics;

public sealed class StorageTestFileTests
{
    [Fact]
    public void AFolderWithLessFreeSpaceThanTheFileIsRefusedBeforeAnythingIsWritten()
    {
        using var folder = new TempFolder();
        // The free space and the file system's name come from this layer, so the refusal does not
        // depend on the real disk.
        var files = new RecordingFiles { Space = (4 * 1_048_576, "tmpfs") };

        var refused = Assert.Throws<StorageSpaceException>(() => StorageTestFile.Create(folder.Path, 64 * StorageSpeed.BytesPerMegabyte, StorageMode.Direct, files));

        Assert.Equal($"{folder.Path} has 4 MB free; the test needs 64 MB for its file. Nothing was written.", refused.Message);
        Assert.Empty(folder.Files());
    }

    [Fact]
    public void AShortfallOfLessThanAMegabyteNeverReadsAsEnough()
    {
        // The sizes are only two bytes apart and would both round to 1 MB. The need is rounded up,
        // 1.000001 to 1.1, and the free space down, 0.999999 to 0.9, so the message cannot show
        // equal numbers.
        var refused = new StorageSpaceException("/x", StorageSpeed.BytesPerMegabyte + 1, StorageSpeed.BytesPerMegabyte - 1);
        Assert.Equal("/x has 0.9 MB free; the test needs 1.1 MB for its file. Nothing was written.", refused.Message);
    }

    // A link planted under the test file's name, to a file or to nowhere, is neither followed nor
    // replaced; an existing file of that name is not truncated.
    [Theory]
    [InlineData("link to a file")]
    [InlineData("dangling link")]
    [InlineData("regular file")]
    public void ThePathIsNeverFollowedOrReused(string what)
    {
        using var folder = new TempFolder();
        using var outside = new TempFolder();
        string target = outside.Write("precious.txt", "keep me");
        // The name is known before the file exists, which lets the test occupy it first.
        string path = StorageTestFile.PathIn(folder.Path);
        if (what == "regular file")
            File.WriteAllText(path, "keep me");
        else
            File.CreateSymbolicLink(path, what == "dangling link" ? Path.Combine(outside.Path, "new.txt") : target);

        // Creation has to fail when the name is taken, even by a link whose target does not exist.
        var error = Assert.Throws<IOException>(() => StorageTestFile.Create(folder.Path, 1_048_576, StorageMode.Cached));

        Assert.Contains("is already there", error.Message, StringComparison.Ordinal);
        Assert.Equal("keep me", File.ReadAllText(target));
        // For the dangling link this is the real check: following it would have created new.txt
        // here.
        Assert.Equal(["precious.txt"], outside.Files());
        Assert.Equal("keep me", what == "regular file" ? File.ReadAllText(path) : File.ReadAllText(target));
    }

    /// <summary>
    /// StorageSpeed has its own naming and creation, so the rule about links is checked for it
    /// separately, through the whole Measure call.
    /// </summary>
    [Fact]
    public void TheFileTestNeverWritesThroughALinkInPlaceOfItsFile()
    {
        using var folder = new TempFolder();
        using var outside = new TempFolder();
        string target = outside.Write("precious.txt", "keep me");
        string path = StorageSpeed.TestFilePath(folder.Path, StorageSpeed.BaseFileName, 0);
        File.CreateSymbolicLink(path, target);
        var speed = new StorageSpeed(StorageSpeed.BytesPerMegabyte, StorageMode.Cached);

        Assert.Throws<IOException>(() => speed.Measure(path, 0, CancellationToken.None));

        Assert.Equal("keep me", File.ReadAllText(target));
    }

    [Fact]
    public void TheFileIsGoneOnceDisposedAndItsNoteSaysWhatTheFiguresMean()
    {
        using var folder = new TempFolder();
        // The inner using block ends before the next check, so the file's disposal is what empties
        // the folder.
        using (StorageTestFile file = StorageTestFile.Create(folder.Path, 1_048_576, StorageMode.Cached))
        {
            Assert.Equal([Path.GetFileName(file.Path)], folder.Files());
            Assert.Null(file.Note);
        }

        Assert.Empty(folder.Files());
        Assert.Null(StorageTestFile.NoteFor("ext4", directRefused: false));
        // Two remarks are joined by a semicolon: the refused direct I/O comes first, then the
        // warning about memory speeds. Without the refusal only the second remains, and ext4 gives
        // no note at all.
        Assert.Equal("tmpfs has no direct I/O, so the test ran cached; tmpfs keeps its files in memory, so these are memory speeds, not a disk's",
            StorageTestFile.NoteFor("tmpfs", directRefused: true));
        Assert.Equal("tmpfs keeps its files in memory, so these are memory speeds, not a disk's", StorageTestFile.NoteFor("tmpfs", directRefused: false));
    }

    [Fact]
    public void OnlyTheJobsOwnLeftoversAreRemoved()
    {
        using var folder = new TempFolder();
        // Only digits between the prefix and a final .tmp mark a leftover, so just the file with
        // 123 goes.
        foreach (string name in new[] { "ardentix-storage-123.tmp", "ardentix-storage-x.tmp", "ardentix-storage-1.tmp.bak", "notes.tmp" })
            folder.Write(name, "x");

        Assert.Empty(StorageTestFile.RemoveLeftovers(folder.Path));

        Assert.Equal(["ardentix-storage-1.tmp.bak", "ardentix-storage-x.tmp", "notes.tmp"], folder.Files());
    }

    // The built program, killed by a signal it can catch in the middle of its jobs, leaves no test file.
    [SkippableTheory]
    [InlineData("TERM")]
    [InlineData("HUP")]
    [InlineData("INT")]
    public async Task ASignalDuringTheJobsLeavesNoTestFile(string signal)
    {
        // Skipped rather than failed where the program has not been built or the system is not
        // Linux.
        Skip.IfNot(OperatingSystem.IsLinux() && File.Exists(BuiltApp.Program), "needs the built program on Linux");
        using var home = new TempFolder();
        using var folder = new TempFolder();
        var start = new ProcessStartInfo(BuiltApp.Program, ["storage", "--pattern", "rand", "--size", "256", "--direct", "--seconds", "30", "--dir", folder.Path])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // Home, configuration and data are pointed into a temporary folder, so the run does not
        // touch the user's own settings or history.
        start.Environment["HOME"] = home.Path;
        start.Environment["ARDENTIX_CONFIG_DIR"] = Path.Combine(home.Path, "config");
        start.Environment["ARDENTIX_DATA_DIR"] = Path.Combine(home.Path, "data");
        start.Environment["ARDENTIX_PING_TARGET"] = "127.0.0.1";
        using Process app = Process.Start(start)!;
        // Both streams are drained from the start, since a full pipe would block the program and
        // it would never end.
        Task<string> output = app.StandardOutput.ReadToEndAsync();
        Task<string> errors = app.StandardError.ReadToEndAsync();
        for (var waited = RealTimePatience.Start(); folder.Files().Length == 0; await Task.Delay(10))
        {
            // The output is awaited only once the program has exited; while it runs, reading to
            // the end would not return.
            Assert.True(waited.HasTimeLeft() && !app.HasExited, "the test file never appeared: " + (app.HasExited ? await output + await errors : ""));
        }

        // Into the run: filling the file or past it, into the jobs.
        await Task.Delay(500);
        // The kill command is used because Process.Kill sends SIGKILL on Linux, which a program
        // cannot catch and so could not clean up after.
        using (Process kill = Process.Start("kill", ["-" + signal, app.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!)
            await kill.WaitForExitAsync();
        // A program that ignores the signal makes the wait throw after 30 s instead of hanging the
        // test run.
        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        await app.WaitForExitAsync(patience.Token);
        _ = await output;

        Assert.Empty(folder.Files());
    }
}
