/*
 * Drives the storage test panel as a user would, from the start button to the result or error
 * popup. The Fixture builds the app, can replace its clock or file layer, and opens the panel;
 * Start sets the options and clicks; Settle steps frames until the last run ends. HeldWrites
 * freezes a run inside a write and SteppingTimeProvider fixes its timings, so stops and speeds can
 * be checked whatever the disk's speed. Frames advance only when stepped, so the state just after
 * Start is that of a run in progress, and results are looked at only after Settle.
 */
using System.Text.RegularExpressions;
using Ardentix.Diagnostics;
using Ardentix.Shell;
using Ardentix.Tests.Shell;
using Ardentix.Ui;
using Microsoft.Extensions.Logging;

namespace Ardentix.Tests.Diagnostics;

public sealed class StorageTestPanelTests
{
    /// <summary>
    /// These are positions in the size and count dropdowns, not amounts: position 0 of the counts
    /// means five tests.
    /// </summary>
    private const int OneMegabyte = 2;
    private const int OneTest = 1;
    private const int FiveTests = 0;

    // Holds every write until released; Started says one has begun.
    private sealed class HeldWrites : StorageFileLayer, IDisposable
    {
        /// <summary>
        /// Starts unset, so the first write is held without a call to Hold. Once set it stays set,
        /// and later writes pass until Hold resets it.
        /// </summary>
        private readonly ManualResetEventSlim _released = new();

        public ManualResetEventSlim Started { get; } = new();

        /// <summary>
        /// Arms the layer for another round. It is called when no write is under way, as Started
        /// would otherwise lose the signal of that write.
        /// </summary>
        public void Hold()
        {
            Started.Reset();
            _released.Reset();
        }

        public void Release() => _released.Set();

        public void Dispose()
        {
            _released.Dispose();
            Started.Dispose();
        }

        public override void Write(Microsoft.Win32.SafeHandles.SafeFileHandle file, ReadOnlySpan<byte> data, long offset)
        {
            // Signalled before the wait, so a test that sees Started knows the write has not
            // reached the disk yet.
            Started.Set();
            // The limit keeps a failed test from holding the writing thread for ever; after 30 s
            // the write goes on by itself.
            _released.Wait(TimeSpan.FromSeconds(30));
            base.Write(file, data, offset);
        }
    }

    private sealed class Fixture : IDisposable
    {
        public Fixture(TimeProvider? clock = null, StorageFileLayer? files = null)
        {
            App = new AppHarness(seed: p => p.SetInt(SettingsScreen.PrivacyKey, 1));
            // Replacements are registered before the first step and before the panel is opened, so
            // that the run uses them.
            if (clock is not null)
                App.Scene.Services.Register(clock);
            if (files is not null)
                App.Scene.Services.Register(files);
            App.Host.Step();
            App.ClickTab(TabStrip.MenuToggles.Tests);
            App.Click(App.Main.TestsScreen._memorySpeedTestButton);
            Test = App.Main.TestsScreen._memorySpeedTestPanel.GetComponent<StorageTestPanel>()!;
        }

        public AppHarness App { get; }

        public StorageTestPanel Test { get; }

        public string DataDir => App.Services.Paths.DataDir;

        public Popup Popup => App.Main.Popup;

        /// <summary>The result the popup shows, colour tags and all; empty while no result is up.</summary>
        public IReadOnlyList<string> Results =>
            Popup.Object.ActiveSelf && Popup._tittleText.Text == StorageTestPanel.PopupTitle ? [Popup._messageText.Text] : [];

        public IReadOnlyList<string> Errors => App.Log.Messages(LogLevel.Error);

        /// <summary>
        /// Matches more than the numbered files, so a test can also see which foreign testFile
        /// names were spared. Directories are not listed.
        /// </summary>
        public string[] Files() => [.. Directory.GetFiles(DataDir, "testFile*").Select(Path.GetFileName).Order(StringComparer.Ordinal)!];

        public void Start(int size, int count, bool direct = false)
        {
            // The options are set before the click, because the panel locks them while a run is
            // going.
            Test._directIoToggle.IsOn = direct;
            Test._fileSizeDropdown.Value = size;
            Test._testCountDropdown.Value = count;
            // Pressed in one frame, released (a click) in the next: the run starts in that one.
            App.Host.Click(Test._startMemoryTest.Rect.WorldRect.Center);
            App.Host.StepFrames(2);
        }

        /// <summary>Steps frames, letting real time pass for the file operations, until the last run has ended; calls <paramref name="eachFrame"/> between frames.</summary>
        public async Task Settle(Action? eachFrame = null)
        {
            // The loop has no step of its own: each pass lets the callback look, checks the run,
            // then steps a frame. As the callback comes first, it also sees the state left by the
            // last frame of the run.
            for (var waited = RealTimePatience.Start(); waited.HasTimeLeft();)
            {
                eachFrame?.Invoke();
                if (Test.LastRun.IsCompleted)
                {
                    // One more frame after the end, so that what the run's end changed has been
                    // processed before a test looks.
                    App.Host.Step();
                    return;
                }

                App.Host.Step();
                // Yields real time to the file operations, which do not advance with the frames.
                await Task.Delay(1);
            }
            throw new TimeoutException("the storage test did not end");
        }

        public void Dispose() => App.Dispose();
    }

    [Fact]
    public async Task OneTestOfOneMegabyteWritesReadsAndRemovesOneFileAndShowsTheResult()
    {
        using var f = new Fixture();
        f.Start(OneMegabyte, OneTest);
        Assert.Equal(["testFile_0.txt"], f.Files());
        // Each test counts two steps, one for its write and one for its read.
        Assert.Equal(2, f.Test._testProgressSlider.MaxValue);
        Assert.False(f.Test._startMemoryTest.Object.ActiveSelf);
        Assert.True(f.Test._forceStopMemoryTest.Object.ActiveSelf);
        Assert.True(f.Test._waitMessageText.Object.ActiveSelf);
        Assert.False(f.Test._fileSizeDropdown.Interactable);
        Assert.False(f.Test._testCountDropdown.Interactable);

        var slider = new List<float>();
        await f.Settle(() =>
        {
            // Notes a value only when it changes, so many frames at the same position give one
            // entry.
            if (slider.Count == 0 || slider[^1] != f.Test._testProgressSlider.Value)
                slider.Add(f.Test._testProgressSlider.Value);
        });

        // The slider must stop at each step, not jump from start to end.
        Assert.Equal([0f, 1f, 2f], slider);
        Assert.Empty(f.Files());
        Assert.Empty(f.Errors);
        string message = Assert.Single(f.Results);
        // The whole text is matched, with its colour tags, its spaces before the line breaks and
        // the spelling reed, so a change to the wording must be made here too.
        Assert.Matches(new Regex(@"^file size: <color=red>1 MB</color> \ntest Count: <color=red>1</color> \nspeed write: <color=yellow>\d+\.\d\d</color> MB/s \nspeed reed: <color=green>\d+\.\d\d</color> MB/s \nmode: cached, flushed to the device$"), message);
        // The log line carries the same fields without colour tags and on one line.
        Assert.Contains(f.App.Log.Messages(LogLevel.Information), line => Regex.IsMatch(line,
            @"^Memory speed result: file size: 1 MB test Count: 1 speed write: \d+\.\d\d MB/s speed reed: \d+\.\d\d MB/s mode: cached, flushed to the device$"));
        // A result is information; it must not turn up among the warnings.
        Assert.DoesNotContain(f.App.Log.Messages(LogLevel.Warning), line => line.Contains("Memory speed result", StringComparison.Ordinal));
        Assert.True(f.Popup.Object.ActiveSelf);
        Assert.Equal("Memory speed result", f.Popup._tittleText.Text);
        Assert.Equal(message, f.Popup._messageText.Text);
        Assert.True(f.Test._startMemoryTest.Object.ActiveSelf);
        Assert.False(f.Test._forceStopMemoryTest.Object.ActiveSelf);
        Assert.False(f.Test._waitMessageText.Object.ActiveSelf);
        Assert.True(f.Test._fileSizeDropdown.Interactable);
        Assert.True(f.Test._directIoToggle.Interactable);
        // The popup's speeds are the run's, which has the file's point.
        Ardentix.Runs.MeasuredPoint file = Assert.Single(f.Test.Run!.Points);
        Assert.Equal(("cached", Ardentix.Runs.RunPhase.Finished), (f.Test.Run.Mode, f.Test.Run.Phase));
        Assert.True(file.Value > 0 && file.ReadMBps > 0);
        // The popup's number is the run's own figure with two decimals, not a second calculation.
        Assert.Contains("speed write: <color=yellow>" + f.Test.Run.Figures.WriteMBps!.Value.ToString("F2", System.Globalization.CultureInfo.InvariantCulture) + "</color>", message, StringComparison.Ordinal);
    }

    [SkippableFact]
    public async Task DirectIoRunsBothWaysWithoutThePageCacheAndTheResultSaysSo()
    {
        using var f = new Fixture();
        f.Start(OneMegabyte, OneTest, direct: true);
        Assert.False(f.Test._directIoToggle.Interactable);
        await f.Settle();

        // Whether direct I/O works is known only after the run has tried it, so the skip comes
        // after Settle and looks for the refusal in the log.
        Skip.If(f.Errors.Any(e => e.Contains("Direct I/O is not available", StringComparison.Ordinal)), "the temp folder's file system has no direct I/O");
        Assert.EndsWith(" \nmode: direct I/O", Assert.Single(f.Results), StringComparison.Ordinal);
        Assert.Equal("direct", f.Test.Run!.Mode);
        Assert.Empty(f.Files());
    }

    [Fact]
    public async Task FiveTestsUseOneFileAtATimeAndLeaveNoneNorAnyFromAnEarlierCrash()
    {
        using var f = new Fixture();
        // Planted after the panel has opened, so the clean-up has to come with the run and not
        // with the opening.
        File.WriteAllText(Path.Combine(f.DataDir, "testFile_17.txt"), "left by a crash");
        File.WriteAllText(Path.Combine(f.DataDir, "testFile_notes.txt"), "not ours");
        f.Start(OneMegabyte, FiveTests);

        var seen = new List<string>();
        int most = 0;
        await f.Settle(() =>
        {
            // The file that is not the test's own is left out, or it would count as a second file
            // in each frame.
            string[] tests = [.. f.Files().Where(n => n != "testFile_notes.txt")];
            most = Math.Max(most, tests.Length);
            foreach (string name in tests)
            {
                // Comparing with the last name alone keeps a file that lasts several frames to one
                // entry, yet a name that came back later would show up again.
                if (seen.Count == 0 || seen[^1] != name)
                    seen.Add(name);
            }
        });

        // One file at most in each sampled frame means that a file is removed before the next is
        // created, so five tests need the room of one.
        Assert.Equal(1, most);
        Assert.Equal(["testFile_0.txt", "testFile_1.txt", "testFile_2.txt", "testFile_3.txt", "testFile_4.txt"], seen);
        Assert.Equal(["testFile_notes.txt"], f.Files());
        Assert.Contains("test Count: <color=red>5</color>", Assert.Single(f.Results), StringComparison.Ordinal);
    }

    /// <summary>
    /// The clock moves by one step per reading, so a timing taken from two readings lasts exactly
    /// one step. For 1 MB, 250 ms gives 1 / 0.25 = 4.00 and 3 ms gives 333.33; a step of 0 counts
    /// as one tick of 1 ms, hence 1000.00.
    /// </summary>
    [Theory]
    [InlineData(250, "4.00")]
    [InlineData(3, "333.33")]
    // A timing below the clock's resolution counts as one tick of it, never as a division by zero.
    [InlineData(0, "1000.00")]
    public async Task TheSpeedsAreMegabytesPerSecondOfEachTimingWithTwoDecimals(long stepMilliseconds, string speed)
    {
        using var f = new Fixture(new SteppingTimeProvider(stepMilliseconds));
        f.Start(OneMegabyte, OneTest);
        await f.Settle();

        // Once seen without a result under a load of 80: what the run logged says why.
        Assert.True(f.Results.Count == 1, "the run logged: " + string.Join(" | ", f.App.Log.Lines.Select(l => $"{l.Level} {l.Message}")));
        // Write and read must show the same speed, since both timings are one step long.
        Assert.Contains($"speed write: <color=yellow>{speed}</color> MB/s \nspeed reed: <color=green>{speed}</color> MB/s \n", f.Results[0], StringComparison.Ordinal);
    }

    [Fact]
    public async Task ForceStopDuringAWriteEndsTheRunThereAndRemovesItsFileSoANewRunGoesCleanly()
    {
        // The writes are held at the disk, so the stop comes during the first one however fast the disk.
        using var files = new HeldWrites();
        using var f = new Fixture(files: files);
        f.Start(OneMegabyte, FiveTests);
        Assert.True(files.Started.Wait(TimeSpan.FromSeconds(30)), "no write began");
        // The write is still held, so no step has been counted.
        Assert.Equal(0, f.Test._testProgressSlider.Value);

        // Stopped while the write is held, then released: the run has to notice the stop when the
        // write returns.
        f.Test._forceStopMemoryTest.Press();
        files.Release();
        await f.Settle();

        // The stopped write is not counted as progress even though it ran to its end after the
        // release.
        Assert.Equal(0, f.Test._testProgressSlider.Value);
        Assert.Empty(f.Files());
        // A stop is neither a result nor an error, so no popup appears.
        Assert.Empty(f.Results);
        Assert.Empty(f.Errors);
        Assert.False(f.Popup.Object.ActiveSelf);
        Assert.True(f.Test._startMemoryTest.Object.ActiveSelf);

        // Stopped and started again before the stopped write has returned.
        files.Hold();
        f.Start(OneMegabyte, FiveTests);
        Assert.True(files.Started.Wait(TimeSpan.FromSeconds(30)), "no write began");
        f.Test._forceStopMemoryTest.Press();
        // The second run starts while the first is still stuck in its write, and both use the name
        // testFile_0.txt, so the first must not disturb or remove the second's file.
        f.Start(OneMegabyte, OneTest);
        // The event stays set, so this frees the old write and lets the new run's writes through
        // as well.
        files.Release();
        await f.Settle();

        Assert.Empty(f.Errors);
        Assert.Empty(f.Files());
        // Only the second run may report: a count of 5 would come from the stopped one.
        Assert.Contains("test Count: <color=red>1</color>", Assert.Single(f.Results), StringComparison.Ordinal);
    }

    [Fact]
    public async Task AFileThatCannotBeCreatedEndsTheRunAndSaysSo()
    {
        using var f = new Fixture();
        // A directory under the file's name makes its creation fail. It stays there afterwards,
        // but Files lists only files, so the check for leftovers still holds.
        Directory.CreateDirectory(Path.Combine(f.DataDir, "testFile_0.txt"));
        f.Start(OneMegabyte, OneTest);
        await f.Settle();

        AssertFailedAndRestored(f, "testFile_0.txt");
    }

    [Theory]
    [InlineData(FaultyFiles.Fault.Write, "No space left on device")]
    [InlineData(FaultyFiles.Fault.Flush, "Input/output error")]
    [InlineData(FaultyFiles.Fault.Read, "Input/output error")]
    public async Task AFullDiskOrAnIoErrorEndsTheRunRestoresThePanelRemovesTheFileAndTellsTheUser(FaultyFiles.Fault fault, string reason)
    {
        // Files count from 0, so two tests succeed and the third one fails.
        var files = new FaultyFiles(fault, failOnFile: 2);
        using var f = new Fixture(files: files);
        f.Start(OneMegabyte, FiveTests);
        await f.Settle();

        AssertFailedAndRestored(f, reason);
        Assert.Contains("stopped at testFile_2.txt: ", f.Popup._messageText.Text, StringComparison.Ordinal);
        Assert.Contains("No test file is left", f.Popup._messageText.Text, StringComparison.Ordinal);
        // Two finished files are 2 * 2 = 4 steps. A failed write or flush adds none, while a
        // failed read comes after the write of testFile_2 was counted, which makes 5.
        Assert.Equal(fault == FaultyFiles.Fault.Read ? 5 : 4, f.Test._testProgressSlider.Value);
    }

    // Root can mount a tmpfs smaller than the file; elsewhere the fault-injecting layer above stands for it.
    [SkippableFact]
    [RealMachine]
    public async Task ARealFullFileSystemEndsTheRunCleanly()
    {
        using var f = new Fixture();
        // Mounted after the app has set up its data folder, and given back before the Fixture is
        // disposed, since using declarations end in reverse order.
        using var full = TinyTmpfs.MountOver(f.DataDir, megabytes: 4);
        Skip.If(full.Problem is not null, full.Problem);
        // A position in the size dropdown; the 8 MB it selects cannot fit in the 4 MB mount.
        const int EightMegabytes = 0;
        f.Start(EightMegabytes, OneTest);
        await f.Settle();

        // Refused before a byte is written, with the room it needs.
        AssertFailedAndRestored(f, "MB free; the test needs 8 MB for its file. Nothing was written");
    }

    /// <summary>
    /// Shared by the failure tests: the error is logged and shown, no result appears, no file is
    /// left and the panel can be used again. It expects Settle to have returned.
    /// </summary>
    private static void AssertFailedAndRestored(Fixture f, string reason)
    {
        Assert.NotEmpty(f.Errors);
        Assert.Empty(f.Results);
        // Run may be null when the failure came before a run was set up; if there is one, it must
        // be marked Failed.
        Assert.True(f.Test.Run is null or { Phase: Ardentix.Runs.RunPhase.Failed }, "a failed run counts as measured");
        Assert.Empty(f.Files());
        Assert.True(f.Popup.Object.ActiveSelf);
        Assert.Equal("Storage test failed", f.Popup._tittleText.Text);
        Assert.Contains(reason, f.Popup._messageText.Text, StringComparison.Ordinal);
        // The runtime's message carries the whole path, which would not wrap in the popup.
        Assert.DoesNotContain(f.DataDir, f.Popup._messageText.Text, StringComparison.Ordinal);
        Assert.True(f.Test._startMemoryTest.Object.ActiveSelf);
        Assert.False(f.Test._forceStopMemoryTest.Object.ActiveSelf);
        Assert.False(f.Test._waitMessageText.Object.ActiveSelf);
        Assert.True(f.Test._fileSizeDropdown.Interactable);
        Assert.True(f.Test._testCountDropdown.Interactable);
    }

    [Fact]
    public void AQuitInTheMiddleOfARunLeavesNoFile()
    {
        using var f = new Fixture();
        f.Start(OneMegabyte, FiveTests);
        Assert.Equal(["testFile_0.txt"], f.Files());

        // No frame is stepped and nothing is awaited afterwards, so Quit itself must have the file
        // removed by the time it returns.
        f.App.Quit();

        Assert.Empty(f.Files());
    }

    [Fact]
    public async Task TheRunGoesOnWhenTheShellHidesThePanelAndItsResultShowsOverAnotherScreen()
    {
        using var f = new Fixture();
        f.Start(OneMegabyte, OneTest);
        // Switched before another frame: a click on the tab takes frames, in which the run could
        // end and its popup take the click.
        Assert.False(f.Test.LastRun.IsCompleted);
        // The tab is set directly, which takes no frame; the enum value serves as the index into
        // the tabs.
        f.App.Main.Tabs.Tabs[(int)TabStrip.MenuToggles.MainGPU].IsOn = true;
        Assert.Equal(["GPU"], f.App.VisibleScreens());
        Assert.False(f.Test.Object.ActiveInHierarchy);
        // Settle would time out if the run depended on its panel being active.
        await f.Settle();

        // The result must not bring the user back to the tests screen: the popup opens over the
        // one in view.
        Assert.Equal(["GPU"], f.App.VisibleScreens());
        Assert.True(f.Popup.Object.ActiveSelf);
        Assert.Single(f.Results);
    }

    /// <summary>
    /// The name has to be a plain file name: a separator, a parent reference or an empty name
    /// throws, even sub/testFile, which would still lie below the folder.
    /// </summary>
    [Theory]
    [InlineData("testFile", true)]
    [InlineData("../testFile", false)]
    [InlineData("sub/testFile", false)]
    [InlineData("..", false)]
    [InlineData("", false)]
    public void TestFilesStayDirectlyInTheDataFolder(string name, bool allowed)
    {
        // The test only builds paths and never creates this folder, so there is nothing to clean
        // up.
        string folder = Path.Combine(Path.GetTempPath(), "ardentix-data");
        if (allowed)
            Assert.Equal(Path.Combine(folder, name + "_3.txt"), StorageSpeed.TestFilePath(folder, name, 3));
        else
            Assert.Throws<ArgumentException>(() => StorageSpeed.TestFilePath(folder, name, 3));
    }
}
