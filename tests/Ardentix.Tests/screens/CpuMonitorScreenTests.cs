using Ardentix.Engine.UI;
using Ardentix.Screens;
using Ardentix.Ui;

namespace Ardentix.Tests.Screens;

public sealed class CpuMonitorScreenTests
{
    [Fact]
    public void AScreenLeftUnconnectedSaysWhatItLacksWhenItStartsNotAtTheFirstClick()
    {
        using var scene = new CpuScreenScene();
        CpuMonitorScreen screen = CpuMonitorLayout.Build(scene.Canvas.Object, active: false);

        var error = Assert.Throws<InvalidOperationException>(screen.Init);
        Assert.Contains("has no preparing phase (PreparingPhase)", error.Message, StringComparison.Ordinal);
        Assert.Throws<ArgumentNullException>(() => CpuMonitorLayout.Connect(screen, scene.Ui.Preparing, scene.Statistics, scene.Graphs, null!));
    }

    [Fact]
    public void TheSliderSpansOneToTheProcessorCountAndMovingItWhileIdleOnlyRelabels()
    {
        using var scene = new CpuScreenScene(processorCount: 8);

        Assert.Equal((1f, 1f, 8f), (scene.ThreadSlider.Value, scene.ThreadSlider.MinValue, scene.ThreadSlider.MaxValue));
        Assert.Equal(["1", "8"], scene.Screen._countThreadText.Select(l => l.Text));
        Assert.Equal("1", scene.Screen._countThreadSliderText.Text);
        Assert.True(scene.StartButton.Object.ActiveSelf);
        Assert.False(scene.StopButton.Object.ActiveSelf);

        scene.ThreadSlider.Value = 3;
        scene.Step();
        Assert.Equal("3", scene.Screen._countThreadSliderText.Text);
        Assert.Empty(scene.RunLog);
    }

    [Fact]
    public void TheResultsColumnNamesTheLoadAndShowsWrongResultsInRedWithTheirProcessors()
    {
        using var scene = new CpuScreenScene(processorCount: 2, preparingTime: 2);
        var view = scene.Screen.Object.GetComponentInChildren<ComputationErrorsView>()!;
        scene.Settings.CpuLoad = "vector";
        scene.Step();
        Assert.Equal("Load: vector (no score)", view._loadLabel.Text);
        Assert.Equal("Errors: 0", view._errorsLabel.Text);

        scene.Processor.Faults = new Ardentix.Runs.FaultPlan(Worker: 1, FirstBatch: 2);
        scene.Click(scene.StartButton.Rect);
        Assert.Equal(Ardentix.Runs.CpuLoadKind.Vector, scene.Processor.RunningLoadKind);
        Assert.True(SpinWait.SpinUntil(() => scene.Processor.ErrorTotal == 1, RealTimePatience.Limit));
        scene.Step();

        Assert.Equal("Errors: 1", view._errorsLabel.Text);
        Assert.Equal(UITheme.Current.Danger, view._errorsLabel.Color);
        Assert.Matches("^computation errors on processor [0-9]+: the processor is unstable$", view._causeLabel.Text);

        // A new start counts from nothing (the preparing panel keeps the buttons from the pointer).
        scene.Processor.Faults = null;
        scene.Screen.OnStopMonitoringButton();
        scene.Screen.OnStartMonitoringButton();
        scene.Step();
        Assert.Equal("Errors: 0", view._errorsLabel.Text);
        Assert.Equal(UITheme.Current.Text, view._errorsLabel.Color);
        Assert.Equal(string.Empty, view._causeLabel.Text);
    }

    [Fact]
    public void ARunPreparesOnEveryProcessorThenGoesOnWithTheSliderCount()
    {
        using var scene = new CpuScreenScene(processorCount: 8, preparingTime: 5, samplingTime: 1);
        scene.ThreadSlider.Value = 2;
        scene.Step();

        scene.Click(scene.StartButton.Rect);

        // Preparing: the panel is up, the run samples at its own half second (the user's setting is
        // never written), all 8 processors loaded.
        Assert.Equal(["InitTask() task count: 8"], scene.RunLog);
        Assert.True(scene.Ui.IsPreparingPanelEnabled);
        Assert.True(scene.PreparingPanel.ActiveSelf);
        Assert.Equal(1f, scene.Settings.SamplingTime);
        Assert.Equal(0.5, scene.Screen.Run!.SamplingSeconds);
        Assert.False(scene.StartButton.Object.ActiveSelf);
        Assert.True(scene.StopButton.Object.ActiveSelf);
        Assert.Equal(8, scene.Processor.Workers.Count);

        // The phase's clock starts at the first frame that finds all 8 workers running: wait for
        // them, and for a batch timed after that frame (a phase that times none makes no score).
        Assert.True(SpinWait.SpinUntil(() => scene.Processor.RunLoad.RunningWorkers == 8, TimeSpan.FromSeconds(10)));
        scene.Step();
        long batches = scene.Processor.BatchTotals.Count;
        Assert.True(SpinWait.SpinUntil(() => scene.Processor.BatchTotals.Count > batches, TimeSpan.FromSeconds(10)));

        // No bars and no activity text while preparing, though points are taken every 0.5 s.
        scene.StepSeconds(4.8);
        Assert.Empty(scene.CpuGraph.Bars);
        Assert.Equal(string.Empty, scene.Animator.GetComponentText());
        Assert.Equal(["InitTask() task count: 8"], scene.RunLog);

        // Five real seconds after the workers all ran the phase ends: maximum and score from the smoothed latency.
        double smoothed = scene.Graphs.MiddleCpuUsage;
        scene.StepSeconds(0.2);
        Assert.Equal(
            ["InitTask() task count: 8", "TestAllResource(), preparingDelay: 5", "StopAllTask()", "InitTask() task count: 2"],
            scene.RunLog);
        Assert.Equal(1f, scene.Settings.SamplingTime);
        Assert.False(scene.Ui.IsPreparingPanelEnabled);
        Assert.False(scene.PreparingPanel.ActiveSelf);
        double max = scene.Graphs.GlobalMaxLoadedValueCPU;
        Assert.True(smoothed > 0);
        Assert.Equal((int)(3 * smoothed), max);
        // Each of the 8 real workers counted its own batches over the phase.
        Ardentix.Runs.WorkerBalance balance = scene.Screen.Run!.PreparingWorkerBalance!.Value;
        Assert.True(balance.Slowest > 0 && balance.Slowest <= balance.Median && balance.Median <= balance.Fastest, balance.ToString());
        // A sampling time of 1 s makes no standard run: its score is not kept as the best.
        Assert.Equal(Ardentix.Leaderboard.UsersStatistics.NoScore, scene.StoredBest);
        Assert.Equal(2, scene.Processor.Workers.Count);
        Assert.Equal(1, scene.Animator.CountCharByFrame);

        // Running: a bar every second against that maximum, and the activity text streams.
        scene.StepSeconds(3);
        Assert.InRange(scene.CpuGraph.Bars.Count, 2, 3);
        Assert.StartsWith("Max : " + max.ToString(System.Globalization.CultureInfo.InvariantCulture), scene.CpuGraph._resultsPanel._maxLoadingValue.Text);
        Assert.NotEqual(string.Empty, scene.Animator.GetComponentText());

        // Moving the slider restarts the workers with the new count; the maximum stays.
        scene.ThreadSlider.Value = 4;
        scene.Step();
        Assert.Equal(["StopAllTask()", "InitTask() task count: 4"], scene.RunLog.Skip(4));
        Assert.Equal(max, scene.Graphs.GlobalMaxLoadedValueCPU);

        // Stop: workers and sampling end, the start button is back.
        scene.Click(scene.StopButton.Rect);
        Assert.Equal("StopAllTask()", scene.RunLog[^1]);
        Assert.Empty(scene.Processor.Workers);
        Assert.True(scene.StartButton.Object.ActiveSelf);
        Assert.False(scene.StopButton.Object.ActiveSelf);
        Assert.False(scene.Screen.IsRunningCPU);
        Assert.False(scene.CpuGraph.IsRunning);
        Assert.Equal(1f, scene.Settings.SamplingTime);
    }

    [Fact]
    public void StopDuringPreparingEndsTheRunWithoutAScoreOrASecondPhase()
    {
        using var scene = new CpuScreenScene(processorCount: 8, preparingTime: 5);
        int best = scene.StoredBest;
        scene.ThreadSlider.Value = 2;
        scene.Click(scene.StartButton.Rect);
        scene.StepSeconds(2);

        // The preparing panel is modal: a click on stop does not reach the button; the handler runs
        // only when called.
        scene.Click(scene.StopButton.Rect);
        Assert.Equal(["InitTask() task count: 8"], scene.RunLog);
        scene.Screen.OnStopMonitoringButton();
        Assert.Equal(["InitTask() task count: 8", "StopAllTask()"], scene.RunLog);
        Assert.Empty(scene.Processor.Workers);
        Assert.True(scene.StartButton.Object.ActiveSelf);
        Assert.False(scene.Ui.IsPreparingPanelEnabled);

        // The phase does not come back: a stopped run submits no score half measured and starts nothing.
        scene.StepSeconds(8.05);
        Assert.Equal(["InitTask() task count: 8", "StopAllTask()"], scene.RunLog);
        Assert.Equal(best, scene.StoredBest);
        Assert.False(scene.Screen.IsRunningCPU);
        Assert.Equal(0.5f, scene.Settings.SamplingTime);
    }
}
