/*
 * Plants files under the names the app itself builds for its storage tests and its saves, runs a
 * command, then looks at which files are still there. Names come from StorageSpeed and
 * AtomicFileWriter, so a changed naming scheme is followed here too.
 */
using Ardentix.Diagnostics;
using Ardentix.Platform;
using Ardentix.Tests.Sensors;
using Ardentix.Tests.Telemetry;

namespace Ardentix.Tests.Cli;

/// <summary>What a killed run left is removed at the start of every command, not only at the next storage run or window start.</summary>
public sealed class LeftoverCleanupTests
{
    [Theory]
    [InlineData("device")]
    [InlineData("history")]
    [InlineData("sensors")]
    [InlineData("leaderboard")]
    [InlineData("cpu", "--preparing", "1", "--seconds", "1")]
    public async Task EveryCommandRemovesATestFileAndASaveTempAKilledRunLeft(params string[] args)
    {
        using SysfsFixture vm = SysfsFixture.VirtualMachine();
        using var cli = new CliHarness();
        cli.SetVariable("ARDENTIX_SYSFS_ROOT", vm.Sys);
        Directory.CreateDirectory(cli.DataDir);
        Directory.CreateDirectory(cli.ConfigDir);
        string testFile = StorageSpeed.TestFilePath(cli.DataDir, StorageSpeed.BaseFileName, 0);
        string saveTemp = Path.Combine(cli.ConfigDir, AtomicFileWriter.TempPrefix(JsonFilePreferences.FileName) + Guid.NewGuid().ToString("N"));
        // Lies in the same folder but is not named by TestFilePath, so a cleanup that swept the
        // whole folder would fail here.
        string notOurs = Path.Combine(cli.DataDir, "testFile_notes.txt");
        foreach (string file in (string[])[testFile, saveTemp, notOurs])
            await File.WriteAllTextAsync(file, "left");

        // The exit code is left unchecked, as only the files matter.
        await cli.RunAsync(args);

        Assert.False(File.Exists(testFile));
        Assert.False(File.Exists(saveTemp));
        Assert.True(File.Exists(notOurs));
    }

    [Fact]
    public async Task ATestFileAnotherRunStillWritesStays()
    {
        using var cli = new CliHarness();
        Directory.CreateDirectory(cli.DataDir);
        string testFile = StorageSpeed.TestFilePath(cli.DataDir, StorageSpeed.BaseFileName, 0);
        // The open handle with FileShare.None plays the run that is still writing. It must stay
        // open through both the command and the check.
        await using (FileStream writing = new(testFile, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            await cli.RunAsync("history");
            Assert.True(File.Exists(testFile));
        }
    }
}
