/*
 * Drives the Tests tab of the running app with real clicks and judges it by the app's log, its
 * terminal output and the files left in its data folder. Both tests start a session, pass the
 * first launch, open the storage test, pick a file size and a count from dropdowns and press
 * Start. One expects a result and a clean exit; the other mounts a tiny file system over the data
 * folder and expects a reported failure. CountOf and Run serve only the full-disk test.
 */
using Ardentix.Tests;

namespace Ardentix.WindowTests;

[Collection(WindowCollection.Name)]
public sealed class TestsTabWindowTests
{
    /// <summary>
    /// Ends with a slash because the control paths below are appended to it directly.
    /// </summary>
    private const string Storage = "Screens/Tests/MemoryTest/Body/Card/";

    [Fact]
    public async Task APersonRunsTheStorageTestAndReadsItsResultWithNoTestFileLeft()
    {
        using var session = await AppSession.StartAsync();
        var (probe, app) = (session.Probe, session.App);

        // Entries are picked by index: here 2 selects 1 MB and 1 selects a single run, as the
        // logged result asserted below confirms. In the full-disk test, index 0 selects 8 MB.
        var sizeEntry = probe.DropdownEntry(Storage + "FileSize/FileSizeDropdown", 2);
        var countEntry = probe.DropdownEntry(Storage + "TestCount/TestCountDropdown", 1);
        await session.PassFirstLaunchAsync();
        await session.ClickAsync("Tabs/TestsTab");
        await session.ClickAsync("Screens/Tests/Body/ThrottlingPercentTestButton");
        session.Capture("tests-01-throttling-panel");
        // A few seconds of the test: the panel says how far it has come; stop gives the panel back.
        await session.ClickAsync("Screens/Tests/ThrottlingPercentTest/Body/Card/Buttons/StartButton", TimeSpan.FromSeconds(4));
        session.Capture("tests-01-throttling-running");
        // Stop stands where start did.
        await session.ClickAsync("Screens/Tests/ThrottlingPercentTest/Body/Card/Buttons/StartButton");
        await session.ClickAsync("Screens/Tests/ThrottlingPercentTest/Body/Card/Buttons/CloseButton");

        // 1 MB, one test.
        await session.ClickAsync("Screens/Tests/Body/MemorySpeedTestButton");
        await session.ClickAsync(Storage + "FileSize/FileSizeDropdown");
        await session.ClickAsync(sizeEntry);
        await session.ClickAsync(Storage + "TestCount/TestCountDropdown");
        await session.ClickAsync(countEntry);
        session.Capture("tests-02-storage-panel");
        await session.ClickAsync(Storage + "Buttons/StartButton");
        // The log is polled because the run takes an unknown time. The folder check below relies
        // on this wait, since a test file may still exist while the run is going on.
        Assert.True(await RealTimePatience.UntilAsync(() => app.Log.Contains("Memory speed result: ", StringComparison.Ordinal)), "no result was shown:\n" + app.Output);
        session.Capture("tests-03-storage-result");

        var data = app.PathInHome("data");
        Assert.Empty(Directory.GetFiles(data, "testFile*"));
        // Escape brings up the close panel, whose Yes button ends the app; the short delay gives
        // the panel time to appear before the click.
        await session.Xdo.KeyAsync("Escape");
        await Task.Delay(300);
        await session.ClickAsync("ClosePanel/Card/Buttons/YesButton");
        Assert.True(await app.WaitForExitAsync(TimeSpan.FromSeconds(15)), "yes did not end the app:\n" + app.Output);
        // The result reaches the log as plain text, and the terminal not at all: colour tags
        // belong to the popup, and a result is not a warning.
        Assert.Contains("Memory speed result: file size: 1 MB test Count: 1 speed write: ", app.Log, StringComparison.Ordinal);
        Assert.DoesNotContain("<color=", app.Log, StringComparison.Ordinal);
        Assert.DoesNotContain("Memory speed result", app.Output, StringComparison.Ordinal);
    }

    // The data folder on a 4 MB tmpfs: an 8 MB test file fills it. Mounting needs root.
    [SkippableFact]
    public async Task OnAFullDiskTheStorageTestEndsGivesThePanelBackAndSaysWhy()
    {
        Skip.IfNot(Environment.UserName == "root", "mounting a tmpfs needs root; the headless tests cover a full disk with a fault-injecting file layer");
        // These three are declared outside the try so that the finally block can undo a mount even
        // when startup throws or the test is skipped halfway.
        string? data = null;
        bool mounted = false;
        AppSession? session = null;
        try
        {
            session = await AppSession.StartAsync(home =>
            {
                data = Path.Combine(home, "data");
                Directory.CreateDirectory(data);
                // Only records whether mount returned exit code 0; the skip is decided once
                // startup has returned.
                mounted = Run("mount", "-t", "tmpfs", "-o", "size=4m", "tmpfs", data) == 0;
            });
            Skip.IfNot(mounted, "a tmpfs could not be mounted here");
            var (probe, app) = (session.Probe, session.App);
            var sizeEntry = probe.DropdownEntry(Storage + "FileSize/FileSizeDropdown", 0);
            var countEntry = probe.DropdownEntry(Storage + "TestCount/TestCountDropdown", 1);
            await session.PassFirstLaunchAsync();
            await session.ClickAsync("Tabs/TestsTab");
            await session.ClickAsync("Screens/Tests/Body/MemorySpeedTestButton");
            await session.ClickAsync(Storage + "FileSize/FileSizeDropdown");
            await session.ClickAsync(sizeEntry);
            await session.ClickAsync(Storage + "TestCount/TestCountDropdown");
            await session.ClickAsync(countEntry);
            await session.ClickAsync(Storage + "Buttons/StartButton");
            // Exactly one report is expected here, which makes the later count of 2 proof that the
            // second Start ran and failed anew.
            Assert.True(await RealTimePatience.UntilAsync(() => CountOf(app.Output, "The storage speed test failed") == 1), "the failure was not reported:\n" + app.Output);
            session.Capture("tests-04-storage-full-disk");

            Assert.Empty(Directory.GetFiles(data!, "testFile*"));
            // Refused before a byte is written, with the room it needs.
            Assert.Contains("MB free; the test needs 8 MB for its file. Nothing was written.", app.Output, StringComparison.Ordinal);
            // The panel is given back: Start works again, and the failure shows once more.
            await session.ClickAsync("Popup/Card/Buttons/CloseButton");
            await session.ClickAsync(Storage + "Buttons/StartButton");
            // The outcome of the wait is dropped on purpose: on a timeout the assertion below
            // fails and shows the actual count.
            await RealTimePatience.UntilAsync(() => CountOf(app.Output, "The storage speed test failed") == 2);
            Assert.Equal(2, CountOf(app.Output, "The storage speed test failed"));
            Assert.Empty(Directory.GetFiles(data!, "testFile*"));
        }
        finally
        {
            // The order matters: the app is ended first so it no longer uses the mount, then the
            // folder is unmounted, and only then is the rest of the session disposed. The -l
            // option detaches the mount even if something still holds it.
            session?.App.Dispose();
            if (mounted)
                _ = Run("umount", "-l", data!);
            session?.Dispose();
        }
    }

    /// <summary>
    /// Counts non-overlapping matches by how much the text shrinks when they are removed. The
    /// 29-character failure message occurring twice shortens the text by 58, and 58 / 29 = 2. An
    /// empty part makes Replace throw.
    /// </summary>
    private static int CountOf(string text, string part) => (text.Length - text.Replace(part, string.Empty, StringComparison.Ordinal).Length) / part.Length;

    /// <summary>
    /// Returns the program's exit code, leaving the caller to judge it. Arguments go through
    /// ArgumentList without a shell, so a path with spaces stays one argument.
    /// </summary>
    private static int Run(string program, params string[] arguments)
    {
        var start = new System.Diagnostics.ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (string argument in arguments)
            start.ArgumentList.Add(argument);
        using var process = System.Diagnostics.Process.Start(start)!;
        process.WaitForExitWithin();
        return process.ExitCode;
    }
}
