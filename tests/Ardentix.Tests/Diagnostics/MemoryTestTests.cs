/*
 * Drives the storage speed test through the real tests screen, with real files in the harness's
 * data folder. Fixture opens the panel, Start picks the dropdown options and clicks the button,
 * and Settle steps frames until the run's task has ended. The tests then compare what is left:
 * files on disk, slider, buttons, popup, and the log, where a result is a warning and a failure is
 * an error. Checks made between Start and Settle look at a run that is still under way, so no
 * extra frames should be stepped there.
 */
using System.Text.RegularExpressions;
using Ardentix.Diagnostics;
using Ardentix.Shell;
using Ardentix.Tests.Configuration;
using Ardentix.Tests.Shell;
using Microsoft.Extensions.Logging;

namespace Ardentix.Tests.Diagnostics;

[Collection(SettingsCollection.Name)]
public sealed class MemoryTestTests
{
    /// <summary>
    /// These three are positions in the dropdowns, not amounts: option 2 of the sizes is 1 MB,
    /// while option 1 of the counts is one test and option 0 is five.
    /// </summary>
    private const int OneMegabyte = 2;
    private const int OneTest = 1;
    private const int FiveTests = 0;

    private sealed class Fixture : IDisposable
    {
        /// <summary>
        /// Opens the panel as a user would. A given clock is registered before the first frame is
        /// stepped, so it is in place before the panel is opened and any timing is taken. The
        /// seeded privacy key is set before the app is built.
        /// </summary>
        public Fixture(TimeProvider? clock = null)
        {
            App = new AppHarness(seed: p => p.SetInt(SettingsScreen.PrivacyKey, 1));
            if (clock is not null)
                App.Scene.Services.Register(clock);
            App.Host.Step();
            App.ClickTab(TabsCollection.MenuToggles.Tests);
            App.Click(App.Main.TestsScreen._memorySpeedTestButton);
            Test = App.Main.TestsScreen._memorySpeedTestPanel.GetComponent<MemoryTest>()!;
        }

        public AppHarness App { get; }

        public MemoryTest Test { get; }

        public string DataDir => App.Services.Paths.DataDir;

        public Popup Popup => App.Main.Popup;

        /// <summary>
        /// The finished run logs its result text at warning level, so an empty list here means that
        /// no result was reported.
        /// </summary>
        public IReadOnlyList<string> Results => App.Log.Messages(LogLevel.Warning);

        public IReadOnlyList<string> Errors => App.Log.Messages(LogLevel.Error);

        /// <summary>
        /// Matches by prefix, so it also returns files the test did not write, such as
        /// testFile_notes.txt. The ordinal sort gives a fixed order to compare with, whatever order
        /// the file system lists them in.
        /// </summary>
        public string[] Files() => [.. Directory.GetFiles(DataDir, "testFile*").Select(Path.GetFileName).Order(StringComparer.Ordinal)!];

        public void Start(int size, int count)
        {
            Test._fileSizeDropdown.Value = size;
            Test._testCountDropdown.Value = count;
            // Pressed in one frame, released (a click) in the next: the run starts in that one.
            App.Host.Click(Test._startMemoryTest.Rect.WorldRect.Center);
            App.Host.StepFrames(2);
        }

        /// <summary>Steps frames, letting real time pass for the file operations, until the last run has ended; calls <paramref name="eachFrame"/> between frames.</summary>
        public async Task Settle(Action? eachFrame = null)
        {
            // Bounded by real time, not by frames, because the file operations take real time.
            // Running out of it throws, so a hung run fails the test instead of blocking it.
            for (var waited = RealTimePatience.Start(); waited.HasTimeLeft();)
            {
                // Called before the completion check, so the callback also samples the state in
                // the pass that finds the run ended; the slider's last value would otherwise be
                // missed.
                eachFrame?.Invoke();
                if (Test.LastRun.IsCompleted)
                {
                    // One more frame after the end, so that anything the finished run left for the
                    // next frame has happened before the caller asserts.
                    App.Host.Step();
                    return;
                }

                App.Host.Step();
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
        // The slider counts operations, not tests: one write and one read make 2 for a single
        // test.
        Assert.Equal(2, f.Test._testProggresSlider.MaxValue);
        Assert.False(f.Test._startMemoryTest.Object.ActiveSelf);
        Assert.True(f.Test._forceStopMemoryTest.Object.ActiveSelf);
        Assert.True(f.Test._waitMessageText.Object.ActiveSelf);
        Assert.False(f.Test._fileSizeDropdown.Interactable);
        Assert.False(f.Test._testCountDropdown.Interactable);

        var slider = new List<float>();
        await f.Settle(() =>
        {
            // Only changes are recorded, as many frames may pass at one value. The expected 0, 1,
            // 2 then shows that no step was skipped and the slider never went back.
            if (slider.Count == 0 || slider[^1] != f.Test._testProggresSlider.Value)
                slider.Add(f.Test._testProggresSlider.Value);
        });

        Assert.Equal([0f, 1f, 2f], slider);
        Assert.Empty(f.Files());
        Assert.Empty(f.Errors);
        string message = Assert.Single(f.Results);
        // The label "reed" is the app's own text, so the pattern has to spell it the same way. The
        // speeds depend on the disk, so only their form, two decimals, is checked.
        Assert.Matches(new Regex(@"^file size: <color=red>1 MB</color> \ntest Count: <color=red>1</color> \nspeed write: <color=yellow>\d+\.\d\d</color> MB/s \nspeed reed: <color=green>\d+\.\d\d</color> MB/s$"), message);
        Assert.True(f.Popup.Object.ActiveSelf);
        Assert.Equal("Memory speed result", f.Popup._tittleText.Text);
        Assert.Equal(message, f.Popup._messageText.Text);
        Assert.True(f.Test._startMemoryTest.Object.ActiveSelf);
        Assert.False(f.Test._forceStopMemoryTest.Object.ActiveSelf);
        Assert.False(f.Test._waitMessageText.Object.ActiveSelf);
        Assert.True(f.Test._fileSizeDropdown.Interactable);
    }

    [Fact]
    public async Task FiveTestsUseOneFileAtATimeAndLeaveNoneNorAnyFromAnEarlierCrash()
    {
        using var f = new Fixture();
        // One leftover carries a number and must be removed; the other shares only the prefix and
        // must survive. The digits after the underscore are what sets them apart.
        File.WriteAllText(Path.Combine(f.DataDir, "testFile_17.txt"), "left by a crash");
        File.WriteAllText(Path.Combine(f.DataDir, "testFile_notes.txt"), "not ours");
        f.Start(OneMegabyte, FiveTests);

        var seen = new List<string>();
        int most = 0;
        await f.Settle(() =>
        {
            string[] tests = [.. f.Files().Where(n => n != "testFile_notes.txt")];
            // Counts the old testFile_17.txt too, so a maximum of 1 with testFile_0.txt as the
            // first name seen means it was gone by the first sample.
            most = Math.Max(most, tests.Length);
            foreach (string name in tests)
            {
                if (seen.Count == 0 || seen[^1] != name)
                    seen.Add(name);
            }
        });

        Assert.Equal(1, most);
        Assert.Equal(["testFile_0.txt", "testFile_1.txt", "testFile_2.txt", "testFile_3.txt", "testFile_4.txt"], seen);
        Assert.Equal(["testFile_notes.txt"], f.Files());
        Assert.Contains("test Count: <color=red>5</color>", Assert.Single(f.Results), StringComparison.Ordinal);
    }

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

        Assert.EndsWith($"speed write: <color=yellow>{speed}</color> MB/s \nspeed reed: <color=green>{speed}</color> MB/s", Assert.Single(f.Results), StringComparison.Ordinal);
    }

    [Fact]
    public async Task ForceStopDuringAWriteEndsTheRunThereAndRemovesItsFileSoANewRunGoesCleanly()
    {
        using var f = new Fixture();
        f.Start(OneMegabyte, FiveTests);
        // The slider still at 0 proves that the first write has not been counted yet, so the stop
        // below lands inside it.
        Assert.Equal(0, f.Test._testProggresSlider.Value);

        // Pressed directly, because a click would step frames in which the write could finish.
        f.Test._forceStopMemoryTest.Press();
        await f.Settle();

        Assert.Equal(0, f.Test._testProggresSlider.Value);
        Assert.Empty(f.Files());
        Assert.Empty(f.Results);
        Assert.Empty(f.Errors);
        Assert.False(f.Popup.Object.ActiveSelf);
        Assert.True(f.Test._startMemoryTest.Object.ActiveSelf);

        // Stopped and started again before the stopped write has returned.
        f.Start(OneMegabyte, FiveTests);
        f.Test._forceStopMemoryTest.Press();
        f.Start(OneMegabyte, OneTest);
        await f.Settle();

        // Two runs were stopped and one finished, so the single result must come from the last
        // run, and the stopped runs' clean-up must not have disturbed its file.
        Assert.Empty(f.Errors);
        Assert.Empty(f.Files());
        Assert.Contains("test Count: <color=red>1</color>", Assert.Single(f.Results), StringComparison.Ordinal);
    }

    [Fact]
    public async Task AFailedTestIsLoggedWithoutAResultAndTheRunningLookStays()
    {
        using var f = new Fixture();
        // A folder with the test file's name makes opening that file fail, which forces an error
        // without touching permissions.
        Directory.CreateDirectory(Path.Combine(f.DataDir, "testFile_0.txt"));
        f.Start(OneMegabyte, OneTest);
        await f.Settle();

        Assert.NotEmpty(f.Errors);
        Assert.Empty(f.Results);
        Assert.False(f.Popup.Object.ActiveSelf);
        // The failed run's task has ended, yet the panel still shows the running look; the stop
        // button is what brings the start button back.
        Assert.True(f.Test._forceStopMemoryTest.Object.ActiveSelf);
        f.App.Click(f.Test._forceStopMemoryTest);
        Assert.True(f.Test._startMemoryTest.Object.ActiveSelf);
    }

    [Fact]
    public void AQuitInTheMiddleOfARunLeavesNoFile()
    {
        using var f = new Fixture();
        f.Start(OneMegabyte, FiveTests);
        Assert.Equal(["testFile_0.txt"], f.Files());

        f.App.Quit();

        // Checked straight after Quit with no frame or delay between, so the file must be gone by
        // the time Quit returns.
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
        f.App.Main.Tabs.Tabs[(int)TabsCollection.MenuToggles.MainGPU].IsOn = true;
        Assert.Equal(["GPU"], f.App.VisibleScreens());
        // The panel is now hidden while its task is still running, so the run cannot depend on the
        // panel being visible.
        Assert.False(f.Test.Object.ActiveInHierarchy);
        await f.Settle();

        Assert.Equal(["GPU"], f.App.VisibleScreens());
        Assert.True(f.Popup.Object.ActiveSelf);
        Assert.Single(f.Results);
    }

    /// <summary>
    /// The name is judged by itself, not only the finished path: ".." would give ".._3.txt" and ""
    /// would give "_3.txt", both plain names inside the folder, yet both are refused.
    /// </summary>
    [Theory]
    [InlineData("testFile", true)]
    [InlineData("../testFile", false)]
    [InlineData("sub/testFile", false)]
    [InlineData("..", false)]
    [InlineData("", false)]
    public void TestFilesStayDirectlyInTheDataFolder(string name, bool allowed)
    {
        string folder = Path.Combine(Path.GetTempPath(), "ardentix-data");
        if (allowed)
            Assert.Equal(Path.Combine(folder, name + "_3.txt"), MemoryTest.TestFilePath(folder, name, 3));
        else
            Assert.Throws<ArgumentException>(() => MemoryTest.TestFilePath(folder, name, 3));
    }
}
