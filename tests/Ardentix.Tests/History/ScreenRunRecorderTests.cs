/*
 * Plays one CPU run through the whole app on a headless harness, from the start button to the
 * saved run drawn in the history panel. The run itself advances in stepped time, while saving and
 * loading are awaited in real time through WaitFor. The saved record is compared with the seeded
 * settings and with the point count read from the recorder.
 */
using Ardentix.History;
using Ardentix.Monitoring;
using Ardentix.Tests.Shell;
using static Ardentix.Shell.TabsCollection;

namespace Ardentix.Tests.History;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other.
/// </summary>
[Collection(Ardentix.Tests.Configuration.SettingsCollection.Name)]
public sealed class ScreenRunRecorderTests
{
    [Fact]
    public void A_cpu_run_on_the_screen_is_kept_when_stopped_and_its_whole_run_opens_from_the_results()
    {
        using var app = new AppHarness(seed: p =>
        {
            p.SetInt(Ardentix.Shell.SettingsScreen.PrivacyKey, 1);
            p.SetInt("IsFirstStart", -1);
            p.SetInt("PreparingTime", 1);
            p.SetFloat("SamplingTime", 0.5f);
        });
        app.Host.Step();
        MainScreenCPU cpu = app.Main.Screens._mainScreenCPU;
        ScreenRunRecorder recorder = cpu.Object.GetComponent<ScreenRunRecorder>()!;

        app.Click(cpu._startMonitoringButton);
        // This passes the one second of preparation; the six seconds after it, at 0.5 s per
        // sample, give about 12 points, hence the range of 11 to 13 below.
        app.Host.StepSeconds(1.1);
        // Six points fill the history at this sampling: the later ones are settled.
        app.Host.StepSeconds(6);
        // Read before the stop, so that the saved record can be held against what the running log
        // contained.
        int drawn = recorder.Log!.PointCount;
        app.Click(cpu._stopMonitoringButton);

        // The button turns active only after the save, so the store is read after this wait.
        Assert.True(WaitFor(app, () => recorder._wholeRunButton.Object.ActiveSelf), "the run was not saved");
        RunRecord saved = Assert.Single(app.Services.History.Store.List());
        Assert.Equal((RunKind.Cpu, RunEnd.Stopped), (saved.Kind, saved.End));
        Assert.Equal(drawn, saved.PointCount);
        Assert.InRange(drawn, 11, 13);
        Assert.Equal((1, 0.5, 1, "mains"), (saved.Settings.Threads, saved.Settings.SamplingTime, saved.Settings.PreparingTime, saved.Settings.PowerSource));
        Assert.NotNull(saved.Score);
        Assert.StartsWith("Stability ", recorder._sinceLastTime.Text, StringComparison.Ordinal);
        Assert.Contains("no earlier run to compare with (same threads and sampling, on mains)", recorder._sinceLastTime.Text, StringComparison.Ordinal);

        app.Click(recorder._wholeRunButton);
        RunHistoryPanel panel = app.Main.TestsScreen._runHistoryPanel;
        Assert.True(WaitFor(app, () => panel._chart.Model is not null), "the whole run was not drawn");
        Assert.Equal(["Tests", "RunHistory"], app.VisibleScreens());
        Assert.True(app.Main.Tabs.Tabs[(int)MenuToggles.Tests].IsOn);
        Assert.Equal(saved.Id, panel._chart.Model!.Run.Id);
    }

    private static bool WaitFor(AppHarness app, Func<bool> condition)
    {
        // Stepped frames let the app pick up finished work, and the short sleep gives that work
        // real time to finish. Stepping alone could spin through many frames before a file is
        // written.
        var waited = RealTimePatience.Start();
        while (!condition() && waited.HasTimeLeft())
        {
            app.Host.StepFrames(1);
            Thread.Sleep(5);
        }

        // Asked once more, so a condition that came true just as the time ran out still counts.
        return condition();
    }
}
