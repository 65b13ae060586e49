using System.Text.Json;
using Ardentix.Cli;
using Ardentix.Tests.Diagnostics;

namespace Ardentix.Tests.Cli;

public sealed class StorageCommandTests
{
    [SkippableTheory]
    [InlineData(false, "cached")]
    [InlineData(true, "direct")]
    public async Task TheJsonGivesBothSpeedsEachFilesFiguresAndTheModeAndNoTestFileIsLeft(bool direct, string mode)
    {
        using var cli = new CliHarness();
        Directory.CreateDirectory(cli.DataDir);
        File.WriteAllText(Path.Combine(cli.DataDir, "testFile_9.txt"), "left by a crash");
        string[] args = direct ? ["storage", "--size", "1", "--count", "3", "--json", "--direct"] : ["storage", "--size", "1", "--count", "3", "--json"];

        int code = await cli.RunAsync(args);

        Skip.If(direct && cli.Error.ToString().Contains("Direct I/O is not available", StringComparison.Ordinal), "the temp folder's file system has no direct I/O");
        Assert.Equal(CliExitCode.Success, code);
        using JsonDocument json = JsonDocument.Parse(cli.Out.ToString());
        JsonElement root = json.RootElement;
        Assert.Equal(mode, root.GetProperty("mode").GetString());
        Assert.True(root.GetProperty("writeMBps").GetDouble() > 0);
        Assert.True(root.GetProperty("readMBps").GetDouble() > 0);
        JsonElement[] files = [.. root.GetProperty("files").EnumerateArray()];
        Assert.Equal([0, 1, 2], files.Select(f => f.GetProperty("index").GetInt32()));
        Assert.All(files, f => Assert.True(f.GetProperty("writeMBps").GetDouble() > 0 && f.GetProperty("readMBps").GetDouble() > 0));
        Assert.Empty(Directory.GetFiles(cli.DataDir, "testFile*"));

        // The history keeps the run the command printed: its speeds, and each file's as a point.
        Assert.Equal(CliExitCode.Success, await cli.RunAsync("history", "--json"));
        long id = JsonDocument.Parse(cli.Out.ToString()).RootElement.GetProperty("runs").EnumerateArray().Single().GetProperty("id").GetInt64();
        Assert.Equal(CliExitCode.Success, await cli.RunAsync("history", "show", id.ToString(System.Globalization.CultureInfo.InvariantCulture), "--json"));
        JsonElement kept = JsonDocument.Parse(cli.Out.ToString()).RootElement;
        Assert.Equal((root.GetProperty("writeMBps").GetDouble(), root.GetProperty("readMBps").GetDouble()),
            (Math.Round(kept.GetProperty("writeMBps").GetDouble(), 2), Math.Round(kept.GetProperty("readMBps").GetDouble(), 2)));
        Assert.Equal(files.Select(f => f.GetProperty("writeMBps").GetDouble()),
            kept.GetProperty("points").EnumerateArray().Select(p => Math.Round(p.GetProperty("value").GetDouble(), 2)));
    }

    [Fact]
    public async Task TheTextListsEachFileThenTheRunsSpeeds()
    {
        using var cli = new CliHarness();
        Assert.Equal(CliExitCode.Success, await cli.RunAsync("storage", "--size", "1", "--count", "2"));
        string[] lines = cli.Out.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith("Storage: 2 × 1 MB in ", lines[0], StringComparison.Ordinal);
        Assert.Matches(@"^\s+0\s+\d+\.\d\d\s+\d+\.\d\d$", lines[2]);
        Assert.Matches(@"^\s+1\s+\d+\.\d\d\s+\d+\.\d\d$", lines[3]);
        Assert.Matches(@"^Write: \d+\.\d\d MB/s$", lines[4]);
        Assert.Matches(@"^Read:  \d+\.\d\d MB/s$", lines[5]);
    }

    [Theory]
    [InlineData(FaultyFiles.Fault.Write, "No space left on device")]
    [InlineData(FaultyFiles.Fault.Read, "Input/output error")]
    public async Task AFullDiskOrAnIoErrorExitsWith1AndSaysWhyAndLeavesNoFile(FaultyFiles.Fault fault, string reason)
    {
        using var cli = new CliHarness { StorageFiles = () => new FaultyFiles(fault, failOnFile: 1) };
        Assert.Equal(CliExitCode.Failure, await cli.RunAsync("storage", "--size", "1", "--count", "3", "--json"));
        Assert.Contains("The storage test stopped: ", cli.Error.ToString(), StringComparison.Ordinal);
        Assert.Contains(reason, cli.Error.ToString(), StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", cli.Error.ToString(), StringComparison.Ordinal);
        Assert.Empty(Directory.GetFiles(cli.DataDir, "testFile*"));
    }

    [Fact]
    public async Task AnInterruptedRunStillPrintsValidJsonAndExitsWith130()
    {
        using var cli = new CliHarness();
        using var interrupted = new CancellationTokenSource();
        await interrupted.CancelAsync();
        Assert.Equal(CliExitCode.Interrupted, await cli.RunAsync(interrupted.Token, "storage", "--size", "1", "--json"));
        using JsonDocument json = JsonDocument.Parse(cli.Out.ToString());
        Assert.True(json.RootElement.GetProperty("interrupted").GetBoolean());
        Assert.Equal(JsonValueKind.Null, json.RootElement.GetProperty("writeMBps").ValueKind);
        Assert.Equal(0, json.RootElement.GetProperty("files").GetArrayLength());
    }

    [Fact]
    public async Task ThePresetListsEightJobsWithTheirFiguresInTheChosenFolderAndTheHistoryKeepsThemAll()
    {
        using var cli = new CliHarness();
        using var folder = new Platform.TempFolder();

        Assert.Equal(CliExitCode.Success, await cli.RunAsync("storage", "--preset", "--dir", folder.Path, "--size", "4", "--seconds", "0.2", "--json"));

        using JsonDocument json = JsonDocument.Parse(cli.Out.ToString());
        JsonElement root = json.RootElement;
        Assert.Equal(folder.Path, root.GetProperty("dir").GetString());
        JsonElement[] jobs = [.. root.GetProperty("jobs").EnumerateArray()];
        Assert.Equal(
            ["seq 1048576 8 read", "seq 1048576 1 read", "rand 4096 32 read", "rand 4096 1 read", "seq 1048576 8 write", "seq 1048576 1 write", "rand 4096 32 write", "rand 4096 1 write"],
            jobs.Select(j => $"{j.GetProperty("pattern").GetString()} {j.GetProperty("block").GetInt32()} {j.GetProperty("queueDepth").GetInt32()} {j.GetProperty("rw").GetString()}"));
        Assert.All(jobs, j =>
        {
            JsonElement latency = j.GetProperty("latencyUs");
            Assert.True(j.GetProperty("MBps").GetDouble() > 0 && j.GetProperty("iops").GetDouble() > 0);
            Assert.True(latency.GetProperty("p50").GetDouble() <= latency.GetProperty("p99").GetDouble()
                && latency.GetProperty("p99").GetDouble() <= latency.GetProperty("p999").GetDouble());
        });
        Assert.Empty(folder.Files());
        Assert.Empty(Directory.Exists(cli.DataDir) ? Directory.GetFiles(cli.DataDir, "ardentix-storage-*") : []);

        Assert.Equal(CliExitCode.Success, await cli.RunAsync("history", "--json"));
        long id = JsonDocument.Parse(cli.Out.ToString()).RootElement.GetProperty("runs").EnumerateArray().Single().GetProperty("id").GetInt64();
        Assert.Equal(CliExitCode.Success, await cli.RunAsync("history", "show", id.ToString(System.Globalization.CultureInfo.InvariantCulture), "--json"));
        using JsonDocument shown = JsonDocument.Parse(cli.Out.ToString());
        JsonElement[] kept = [.. shown.RootElement.GetProperty("jobs").EnumerateArray()];
        Assert.Equal(jobs.Select(j => (j.GetProperty("name").GetString(), j.GetProperty("rw").GetString(), j.GetProperty("MBps").GetDouble(), j.GetProperty("latencyUs").GetProperty("p999").GetDouble())),
            kept.Select(j => (j.GetProperty("name").GetString(), j.GetProperty("rw").GetString(), j.GetProperty("MBps").GetDouble(), j.GetProperty("latencyUs").GetProperty("p999").GetDouble())));
    }

    [Fact]
    public async Task OnePatternRunsItsReadAndWriteJobAsATable()
    {
        using var cli = new CliHarness();
        using var folder = new Platform.TempFolder();

        Assert.Equal(CliExitCode.Success, await cli.RunAsync("storage", "--pattern", "rand", "--block", "16k", "--queue-depth", "4", "--dir", folder.Path, "--size", "2"));

        string[] lines = cli.Out.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith($"Storage: 2 jobs on a 2 MB file in {folder.Path}, cached", lines[0], StringComparison.Ordinal);
        Assert.Matches(@"^  RND16K Q4T1  read +\d+\.\d\d +\d+ +\d+ +\d+ +\d+$", lines[2]);
        Assert.Matches(@"^  RND16K Q4T1  write +\d+\.\d\d +\d+ +\d+ +\d+ +\d+$", lines[3]);
        Assert.Empty(folder.Files());
    }

    // Both tests refuse a folder without room before they write anything, and say how much they need.
    [Theory]
    [InlineData("--preset")]
    [InlineData("--count")]
    public async Task AFolderWithoutRoomIsRefusedWithTheSpaceNeededAndNothingWritten(string how)
    {
        using var cli = new CliHarness { StorageFiles = () => new Diagnostics.RecordingFiles { Space = (4 * 1_048_576, "tmpfs") } };
        using var folder = new Platform.TempFolder();
        string[] args = how == "--preset" ? ["storage", "--preset", "--dir", folder.Path, "--json"] : ["storage", "--count", "2", "--size", "8", "--dir", folder.Path];

        Assert.Equal(CliExitCode.Failure, await cli.RunAsync(args));

        Assert.Contains($"{folder.Path} has 4 MB free; the test needs {(how == "--preset" ? 1024 : 8)} MB for its file. Nothing was written.", cli.Error.ToString(), StringComparison.Ordinal);
        Assert.Empty(cli.Out.ToString());
        Assert.Empty(folder.Files());
    }

    [Fact]
    public async Task AFileSystemWithoutDirectIoRunsTheJobsCachedAndSaysSo()
    {
        using var cli = new CliHarness { StorageFiles = () => new Diagnostics.RecordingFiles { NoDirectIo = true, Space = (1L << 40, "tmpfs") } };
        using var folder = new Platform.TempFolder();

        Assert.Equal(CliExitCode.Success, await cli.RunAsync("storage", "--pattern", "seq", "--dir", folder.Path, "--size", "2", "--direct", "--json"));

        using JsonDocument json = JsonDocument.Parse(cli.Out.ToString());
        Assert.Equal("cached", json.RootElement.GetProperty("mode").GetString());
        Assert.Equal("tmpfs has no direct I/O, so the test ran cached; tmpfs keeps its files in memory, so these are memory speeds, not a disk's",
            json.RootElement.GetProperty("note").GetString());
        Assert.Equal(2, json.RootElement.GetProperty("jobs").GetArrayLength());
    }

    [SkippableFact]
    public async Task ARealFourMegabyteTmpfsIsRefusedWithTheSpaceNeeded()
    {
        using var cli = new CliHarness();
        using var folder = new Platform.TempFolder();
        using var small = Diagnostics.TinyTmpfs.MountOver(folder.Path, megabytes: 4);
        Skip.If(small.Problem is not null, small.Problem);

        Assert.Equal(CliExitCode.Failure, await cli.RunAsync("storage", "--preset", "--dir", folder.Path, "--json"));

        Assert.Contains($"{folder.Path} has 4 MB free; the test needs 1024 MB for its file. Nothing was written.", cli.Error.ToString(), StringComparison.Ordinal);
        Assert.Empty(folder.Files());
    }

    [Theory]
    [InlineData("--preset --block 4k", "--preset runs its own jobs")]
    [InlineData("--pattern seq --count 2", "--count is for the test files")]
    [InlineData("--seconds 2", "--seconds is for jobs")]
    [InlineData("--block 3k", "--block must be a power of two")]
    [InlineData("--pattern random", "--pattern must be seq or rand")]
    [InlineData("--queue-depth 0", "--queue-depth must be a whole number from 1 to 256")]
    [InlineData("--block 16m --size 8", "--size must hold at least one block")]
    [InlineData("--block 16m --queue-depth 64", "--block × --queue-depth must stay within 512 MB")]
    public async Task JobOptionsThatDoNotFitAreUsageErrors(string options, string problem)
    {
        using var cli = new CliHarness();
        Assert.Equal(CliExitCode.Usage, await cli.RunAsync(["storage", .. options.Split(' ')]));
        Assert.Contains(problem, cli.Error.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task AFolderThatIsNotThereIsAnError()
    {
        using var cli = new CliHarness();
        Assert.Equal(CliExitCode.Failure, await cli.RunAsync("storage", "--preset", "--dir", "/nonexistent/ardentix"));
        Assert.Contains("/nonexistent/ardentix is not a folder", cli.Error.ToString(), StringComparison.Ordinal);
    }
}
