/*
 * Drives the storage jobs panel through the app's own screen: the Fixture opens the panel, Start
 * picks a 64 MB cached run and clicks the button, and Settle steps frames until the run or a given
 * condition is done. The tests then compare the table, the status text, the run history and the
 * files left in the data folder. Frames move only when a test steps them, while the file work
 * takes real time, so nothing may be asserted about the end of a run before Settle returns.
 */
using Ardentix.Diagnostics;
using Ardentix.History;
using Ardentix.Platform;
using Ardentix.Shell;
using Ardentix.Tests.Shell;

namespace Ardentix.Tests.Diagnostics;

public sealed class StorageJobsPanelTests
{
    /// <summary>
    /// An index into the size dropdown, not a size.
    /// </summary>
    private const int SixtyFourMegabytes = 2;

    private sealed class Fixture : IDisposable
    {
        public Fixture(StorageFileLayer? files = null)
        {
            App = new AppHarness(seed: p => p.SetInt(SettingsScreen.PrivacyKey, 1));
            // Registered before the first step and before the panel opens, so the run finds this
            // layer in place of the default.
            if (files is not null)
                App.Scene.Services.Register(files);
            App.Host.Step();
            App.ClickTab(TabsCollection.MenuToggles.Tests);
            App.Click(App.Main.TestsScreen._storageJobsButton);
            Panel = App.Main.TestsScreen._storageJobsPanel.GetComponent<StorageJobsPanel>()!;
        }

        public AppHarness App { get; }

        public StorageJobsPanel Panel { get; }

        /// <summary>
        /// The data folder may not exist yet, which counts as no files.
        /// </summary>
        public string[] TestFiles() => Directory.Exists(App.Services.Paths.DataDir) ? Directory.GetFiles(App.Services.Paths.DataDir, "ardentix-storage-*") : [];

        /// <summary>
        /// Column 0 holds the job's name and column 2 its MB/s; a dash marks a figure not yet
        /// measured.
        /// </summary>
        public string[][] Table() => [.. Panel._cells.Select(row => row.Select(c => c.Text).ToArray())];

        public void Start()
        {
            Panel._sizeDropdown.Value = SixtyFourMegabytes;
            Panel._directIoToggle.IsOn = false;
            App.Host.Click(Panel._startButton.Rect.WorldRect.Center);
            App.Host.StepFrames(2);
        }

        /// <summary>
        /// Without a condition this waits for LastRun. The short delay between frames gives the
        /// file work real time, and running out of patience throws rather than letting the
        /// assertions run early.
        /// </summary>
        public async Task Settle(Func<bool>? until = null)
        {
            for (var waited = RealTimePatience.Start(); waited.HasTimeLeft(); await Task.Delay(1))
            {
                App.Host.Step();
                if (until?.Invoke() ?? Panel.LastRun.IsCompleted)
                    return;
            }

            throw new TimeoutException("the storage jobs did not end");
        }

        public void Dispose() => App.Dispose();
    }

    [Fact]
    public async Task TheEightJobsFillTheTableLeaveNoFileAndAreKeptInTheHistory()
    {
        using var f = new Fixture();
        f.Start();
        Assert.False(f.Panel._startButton.Object.ActiveSelf);
        Assert.False(f.Panel._sizeDropdown.Interactable);

        await f.Settle();
        // The record may be saved after the run itself completes, so it is awaited separately.
        await f.Settle(() => f.App.Scene.Services.Get<RunHistory>().LastSaved is not null);

        string[][] table = f.Table();
        Assert.Equal([.. StorageJob.Preset.Select(j => j.Name)], table.Select(r => r[0]));
        // From column 2 on, each cell must be a whole number or have two decimals, which also
        // rules out a leftover dash.
        Assert.All(table, row => Assert.All(row[2..], cell => Assert.Matches(@"^\d+(\.\d\d)?$", cell)));
        Assert.Equal([.. f.Panel.LastResult!.Jobs.Select(j => j.MBps.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture))], table.Select(r => r[2]));
        Assert.StartsWith("Done: 8 jobs on a 64 MB file, cached", f.Panel._statusText.Text, StringComparison.Ordinal);
        Assert.True(f.Panel._startButton.Object.ActiveSelf);
        Assert.Empty(f.TestFiles());
        RunRecord saved = f.App.Scene.Services.Get<RunHistory>().LastSaved!;
        Assert.Equal(8, saved.Jobs.Count);
        // The history's read speed is that of the first preset job, SEQ1M Q8T1 read.
        Assert.Equal(f.Panel.LastResult.Jobs[0].MBps, saved.ReadMBps);
    }

    [Fact]
    public async Task AStopOrAClosedPanelEndsTheJobsAndRemovesTheFile()
    {
        var files = new RecordingFiles { Delay = TimeSpan.FromMilliseconds(2) };
        using var f = new Fixture(files);
        f.Start();
        // Waits for the first job's speed, so that the panel is closed between the first result
        // and the last.
        await f.Settle(() => f.Table()[0][2] != "–");

        f.App.Host.Click(f.Panel._closeButton.Rect.WorldRect.Center);
        f.App.Host.StepFrames(2);
        await f.Settle();

        Assert.False(f.Panel.Object.ActiveSelf);
        Assert.Empty(f.TestFiles());
        // A dash in the last row shows that the final job never finished.
        Assert.Contains("–", f.Table()[^1]);
        Assert.Null(f.App.Scene.Services.Get<RunHistory>().LastSaved);
    }

    [Fact]
    public async Task ADataFolderWithoutRoomSaysHowMuchIsNeededAndWritesNothing()
    {
        // 4 * 1,048,576 bytes free against a 64 MB file, so the run has to be refused.
        using var f = new Fixture(new RecordingFiles { Space = (4 * 1_048_576, "ext4") });
        f.Start();
        await f.Settle();

        Assert.Contains("has 4 MB free; the test needs 64 MB for its file. Nothing was written.", f.Panel._statusText.Text, StringComparison.Ordinal);
        Assert.Empty(f.TestFiles());
        Assert.True(f.Panel._startButton.Object.ActiveSelf);
    }
}
