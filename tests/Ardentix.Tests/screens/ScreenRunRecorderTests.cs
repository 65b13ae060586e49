/*
 * Follows runs from the screens into the stored history, with the app driven through an
 * AppHarness. A test is clicked to its end or stopped, and then the code waits, because saving
 * finishes some time after the run does; the store, the recorder's labels and the history panel
 * are read once that wait succeeds. CPU, GPU, storage and throttling runs are covered, and several
 * records are compared with what the screen showed.
 */
using Ardentix.History;
using Ardentix.Screens;
using Ardentix.Tests.Shell;
using static Ardentix.Shell.TabStrip;
using static Ardentix.Tests.History.HistoryApp;

namespace Ardentix.Tests.Screens;

public sealed class ScreenRunRecorderTests
{
    [Fact]
    public async Task ACpuRunOnTheScreenIsKeptWhenStoppedAndItsWholeRunOpensFromTheResults()
    {
        using var app = new AppHarness(seed: p =>
        {
            p.SetInt(Ardentix.Shell.SettingsScreen.PrivacyKey, 1);
            p.SetInt("IsFirstStart", -1);
            p.SetInt("PreparingTime", 2); // the shortest the settings offer
            p.SetFloat("SamplingTime", 0.5f);
        });
        app.Host.Step();
        CpuMonitorScreen cpu = app.Main.Screens._cpuMonitorScreen;
        ScreenRunRecorder recorder = cpu.Object.GetComponent<ScreenRunRecorder>()!;

        app.Click(cpu._startMonitoringButton);
        app.Host.StepSeconds(2.1); // the preparing phase
        // Six points fill the history at this sampling: the later ones are settled.
        app.Host.StepSeconds(6);
        // Taken before the stop click, as the number the saved record must match.
        int drawn = recorder.PointCount;
        app.Click(cpu._stopMonitoringButton);

        // The button shows up once the run is stored, so it serves as the signal that the store
        // can be read.
        Assert.True(await WaitForAsync(app, () => recorder._wholeRunButton.Object.ActiveSelf), "the run was not saved");
        RunRecord saved = Assert.Single(app.Services.History.Store.List());
        Assert.Equal((RunKind.Cpu, RunEnd.Stopped), (saved.Kind, saved.End));
        Assert.Equal(drawn, saved.PointCount);
        // A point covers the batches finished since the one before: how many come depends on the real workers.
        Assert.True(drawn >= 1, "no point was drawn");
        Assert.Equal((1, 0.5, 2, "unknown"), (saved.Settings.Threads, saved.Settings.SamplingTime, saved.Settings.PreparingTime, saved.Settings.PowerSource));
        Assert.NotNull(saved.Score);
        // The null stands for an earlier run: this is the first one, so the line is the text for
        // having nothing to compare with.
        Assert.Equal(RunComparison.SinceLastTime(saved, null), recorder._sinceLastTime.Text);

        app.Click(recorder._wholeRunButton);
        RunHistoryPanel panel = app.Main.TestsScreen._runHistoryPanel;
        // The run is loaded after the click, so the chart's model can stay null for a while.
        Assert.True(await WaitForAsync(app, () => panel._chart.Model is not null), "the whole run was not drawn");
        Assert.Equal(["Tests", "RunHistory"], app.VisibleScreens());
        Assert.True(app.Main.Tabs.Tabs[(int)MenuToggles.Tests].IsOn);
        Assert.Equal(saved.Id, panel._chart.Model!.Run.Id);

        // The next run's line is its own: the last run's comparison goes as it starts.
        app.ClickTab(MenuToggles.MainCPU);
        // Without a text here, the empty line after the next start would prove nothing.
        Assert.NotEqual("", recorder._sinceLastTime.Text);
        app.Click(cpu._startMonitoringButton);
        Assert.Equal("", recorder._sinceLastTime.Text);
    }

    [Fact]
    public async Task GpuRunsAndStorageTestsAreKeptToo()
    {
        using AppHarness app = Launch();
        app.ClickTab(MenuToggles.MainGPU);
        GpuMonitorScreen gpu = app.Main.Screens._gpuMonitorScreen;
        app.Click(gpu._startMonitoringButton);
        app.Host.StepSeconds(2);
        // A new count: the frame figures start afresh, and the record names the count they are of.
        gpu._vfxSlider.Value = 500;
        app.Host.StepSeconds(2);
        app.Click(gpu._stopMonitoringButton);
        ScreenRunRecorder recorder = gpu.Object.GetComponent<ScreenRunRecorder>()!;
        // Waiting here puts the GPU run into the store before the storage test starts, which fixes
        // the order of the list read below: newest first, storage at 0 and GPU at 1.
        Assert.True(await WaitForAsync(app, () => recorder._wholeRunButton.Object.ActiveSelf), "the GPU run was not saved");

        app.ClickTab(MenuToggles.Tests);
        app.Click(app.Main.TestsScreen._memorySpeedTestButton);
        var storage = app.Main.TestsScreen._memorySpeedTestPanel.GetComponent<Ardentix.Diagnostics.StorageTestPanel>()!;
        storage._fileSizeDropdown.Value = 2; // 1 MB
        storage._testCountDropdown.Value = 1; // one file
        app.Click(storage._startMemoryTest);
        Assert.True(await WaitForAsync(app, () => app.Services.History.Store.List().Count == 2), "the storage test was not saved");

        IReadOnlyList<RunRecord> runs = app.Services.History.Store.List();
        Assert.Equal((RunKind.Storage, RunEnd.Finished, 1, 1, "cached"), (runs[0].Kind, runs[0].End, runs[0].Settings.FileSizeMB, runs[0].Settings.FileCount, runs[0].Settings.Mode));
        Assert.True(runs[0].WriteMBps > 0 && runs[0].ReadMBps > 0);
        // The file's own write and read speeds are its point; with one file they are the run's.
        RunPoint file = Assert.Single(app.Services.History.Store.Load(runs[0].Id)!.Points);
        Assert.Equal((runs[0].WriteMBps, runs[0].ReadMBps), (file.Value, file.ReadMBps));
        Assert.StartsWith("file size: 1 MB", runs[0].ResultText, StringComparison.Ordinal);
        Assert.Equal((RunKind.Gpu, RunEnd.Stopped, 500), (runs[1].Kind, runs[1].End, runs[1].Settings.ParticleCount));
        // The run took about four seconds across both counts, and changing the count did not split
        // it into two records.
        Assert.True(runs[1].PointCount >= 3, $"{runs[1].PointCount} GPU points");
        // The record keeps the stability the screen shows: both are the run's.
        string shown = gpu.Object.FindChild("Body/GraphCard/GraphColumn/RunFigures/Stability/Value")!.GetComponent<Ardentix.Engine.UI.Label>()!.Text;
        Assert.Equal(gpu.Run!.Figures.StabilityPercent, runs[1].Stability);
        // The label shows one decimal, so the stored number is formatted the same way, independent
        // of the machine's culture, before the two are compared.
        Assert.Equal(runs[1].Stability!.Value.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " %", shown);
    }

    [Fact]
    public async Task AThrottlingTestKeepsThePointsOfItsLoadThoughNoGraphDrawsThem()
    {
        using AppHarness app = Launch();
        app.ClickTab(MenuToggles.Tests);
        app.Click(app.Main.TestsScreen._throttlingPercentTestButton);
        var test = app.Main.TestsScreen._throttlingPercentTestPanel.GetComponent<Ardentix.Diagnostics.ThrottlingTestPanel>()!;
        test._durationCPUField.SetTextWithoutNotify("1");
        app.Click(test._startCPUTest);
        // With 1 in the duration field, 61 s carry the test past its end, so the record says
        // Finished rather than Stopped.
        app.Host.StepSeconds(61);

        Assert.True(await WaitForAsync(app, () => app.Services.History.Store.List().Count == 1), "the throttling test was not saved");
        RunRecord run = app.Services.History.Store.Load(app.Services.History.Store.List()[0].Id)!;
        Assert.Equal((RunKind.Throttle, RunEnd.Finished, 30), (run.Kind, run.End, run.Settings.BelowPercent));
        Assert.NotEmpty(run.Points);
        Assert.StartsWith("CPU Test Result:", run.ResultText, StringComparison.Ordinal);
        // The stored text carries the panel's words without colour markup.
        Assert.DoesNotContain("<color", run.ResultText, StringComparison.Ordinal);
    }
}
