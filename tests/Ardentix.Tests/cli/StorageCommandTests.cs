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
}
