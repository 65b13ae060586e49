using System.Globalization;
using Ardentix.Engine.UI;
using Ardentix.Engine;
using Ardentix.Load;
using Ardentix.Runs;
using Ardentix.Settings;
using Ardentix.Ui;
using Microsoft.Extensions.Logging;

namespace Ardentix.Diagnostics;

/// <summary>
/// The throttling percentage test's panel: it starts a <see cref="ThrottlingTestRun"/> on every
/// processor for the chosen minutes at the chosen level, shows its progress, and at the end a
/// popup with the share of the judged seconds that counted as throttled. The run takes its own
/// reference; the panel only observes it.
/// </summary>
public sealed class ThrottlingTestPanel : Component, IRunObserver
{
    internal const string PopupTitle = "Throttling Percent Test";

    /// <summary>The run's length when the duration field holds no usable number.</summary>
    internal const int DefaultMinutes = 5;

    /// <summary>Stops the CPU screen's load before the test starts its own; assigned by the layout.</summary>
    internal ICpuLoadController _processorController = null!;

    /// <summary>The workers the test loads; assigned by the layout.</summary>
    internal ICpuLoad _load = null!;
    internal Button _closeTestButton = null!;
    internal Button _startCPUTest = null!;
    internal Button _forceStopCPUTest = null!;
    internal TextInput _durationCPUField = null!;
    internal Dropdown _percentCPUDropdown = null!;
    internal Slider _testProgressSlider = null!;
    internal Label _waitMessageText = null!;

    /// <summary>Time gone and left and the current speed while the test runs; assigned by the layout.</summary>
    internal Label _progressText = null!;
    private int _timerCount;
    private int _throttlingPercent;
    private ThrottlingTestRun? _run;
    private DateTimeOffset _started;
    private readonly Telemetry.ThrottledSecondCauses _causes = new();

    private static readonly int[] Levels = [30, 20, 15, 70];
    private ILogger? _logger;

    /// <summary>The percentage level of the last start; 0 before any.</summary>
    internal int ThrottlingPercent => _throttlingPercent;

    internal int TimerCount => _timerCount;

    internal bool IsRunning => _run is { IsActive: true };

    /// <summary>The last run started, running or ended; null before any.</summary>
    internal ThrottlingTestRun? Run => _run;

    private ILogger Logger => _logger ??= Scene.Services.Get<ILoggerFactory>().CreateLogger<ThrottlingTestPanel>();

    public void StartCPUTest()
    {
        StopCPUTest();
        _started = Scene.Services.TryGet<TimeProvider>(out var clock) ? clock.GetLocalNow() : TimeProvider.System.GetLocalNow();
        _timerCount = 0;
        _causes.Reset();
        _throttlingPercent = TestPanelControls.Pick(_percentCPUDropdown, Levels, _throttlingPercent);
        int? parsed = ParseMinutes(_durationCPUField.Text);
        if (parsed is null)
        {
            _durationCPUField.SetTextWithoutNotify(DefaultMinutes.ToString(CultureInfo.InvariantCulture));
        }

        // The CPU screen's load gives way: the test loads every processor with a run of its own,
        // the load the settings name, its errors counted from nothing.
        _processorController.StopWorkers();
        _processorController.LoadKind = Scene.Services.TryGet<SettingsStore>(out var settings) && CpuLoadKinds.TryParse(settings.CpuLoad, out CpuLoadKind kind)
            ? kind
            : CpuLoadKind.Trig;
        _processorController.ResetErrors();
        int seconds = (int)Math.Min(int.MaxValue, (parsed ?? DefaultMinutes) * 60L);
        _run = new ThrottlingTestRun(_load, seconds, _throttlingPercent, SettingsStore.Of(Scene).SamplingTime);
        _run.Attach(this);
        if (Scene.Services.TryGet<RunAnnouncer>(out var announcer))
        {
            // The count is read by the scrape, off the frame thread.
            ICpuLoadController processor = _processorController;
            announcer.Announce(_run, new RunDetails(CpuLoadKinds.Name(_processorController.LoadKind), false, () => processor.Errors.Total));
        }

        _run.Start(Time.Time);
        if (!_run.IsActive)
        {
            return;
        }

        ShowRunning(true);
        TestPanelControls.ResetSlider(_testProgressSlider, _timerCount, seconds);
        ShowProgress();
    }

    public void StopCPUTest()
    {
        ShowRunning(false);
        _progressText.Object.SetActive(false);
        if (_run is { IsActive: true } run)
        {
            run.Detach(this);
            run.Stop(Time.Time);
        }
    }

    public void CPUTestResult()
    {
        StopCPUTest();
        int minutes = ParseMinutes(_durationCPUField.Text) ?? DefaultMinutes;
        RunFigures figures = _run?.Figures ?? default;
        string message = Message(minutes, figures.ThrottledPercent ?? 0, _throttlingPercent, figures.SettlingSeconds);
        if (_causes.ThrottledSeconds > 0)
        {
            message += " \n Causes: " + _causes.Text() + ".";
        }

        message += ErrorsLine(_processorController.Errors);

        TestResultLog.Write(Logger, PopupTitle, message);
        Popup.Of(Scene)?.Init(PopupTitle, message);
        KeepInHistory(message);
    }

    /// <summary>
    /// The result text: the run's minutes, the throttled share, the level it was counted at, and
    /// how many of the first seconds went by before the load could be judged.
    /// </summary>
    internal static string Message(int minutes, float share, int percent, int settlingSeconds = 0) =>
        "CPU Test Result: \n throttling % over a period of time:"
        + string.Format(CultureInfo.InvariantCulture, " \n- <color=red>{0} min </color>, <color=red>{1}%</color>", minutes, share.ToString("G7", CultureInfo.InvariantCulture))
        + string.Format(CultureInfo.InvariantCulture, " \n below <color=red>{0}%</color> of device performance.", percent)
        + " \n (" + LoadReference.BelowSpeedText(percent) + ".)"
        + (settlingSeconds > 0 ? string.Format(CultureInfo.InvariantCulture, " \n The first {0} s were settling and are not judged.", settlingSeconds) : string.Empty);

    /// <summary>
    /// A whole positive number of minutes, or null for text that is none: empty, not a number, 0
    /// or negative.
    /// </summary>
    /// <summary>The popup's and the record's line about wrong batch results, red when there are any, with their cause.</summary>
    internal static string ErrorsLine(ComputationErrorCounts errors) =>
        errors.Cause is string cause
            ? string.Format(CultureInfo.InvariantCulture, " \n <color=red>Errors: {0}</color>: {1}.", errors.Total, cause)
            : " \n Errors: 0";

    internal static int? ParseMinutes(string text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int minutes) && minutes > 0 ? minutes : null;

    void IRunObserver.PhaseChanged(Run run, RunPhase phase)
    {
        if (phase == RunPhase.Finished)
        {
            CPUTestResult();
        }

        if (run.HasEnded && Scene.Services.TryGet<Sensors.TelemetrySampler>(out var sensors))
        {
            sensors.WatchThreads(null);
        }
    }

    void IRunObserver.PointTaken(Run run, in MeasuredPoint point)
    {
        _timerCount = (int)point.Seconds;
        if (point.Throttled is bool throttled && Scene.Services.TryGet<Sensors.TelemetrySampler>(out var sensors)
            && sensors.TryGetLatest(out Sensors.TelemetrySample sample))
        {
            // The sampler accounts for the test's worker threads from here on (a new set at each start).
            sensors.WatchThreads((_load as CpuWorkers)?.ThreadIds);
            _causes.Count(throttled, sample);
        }

        _testProgressSlider.SetValueWithoutNotify(_timerCount);
        ShowProgress();
    }

    // Once a second, at each check: the text changes no oftener.
    private void ShowProgress()
    {
        if (_run is not { IsActive: true } run)
        {
            return;
        }
        _progressText.Text = "Elapsed " + ThrottlingProgress.Text(run.Checks, run.LengthSeconds, run.CurrentSpeedPercent);
        _progressText.Object.SetActive(true);
    }

    void IRunObserver.FiguresUpdated(Run run, in RunFigures figures)
    {
    }

    // A test stopped by hand is kept too, with the seconds it ran.
    private void StopByHand()
    {
        bool wasRunning = IsRunning;
        StopCPUTest();
        if (wasRunning && _run is not null)
        {
            KeepInHistory($"Stopped after {_run.Figures.Checks} s: {_run.Figures.ThrottledSeconds} s throttled below {_throttlingPercent}%." + ErrorsLine(_processorController.Errors));
        }
    }

    private void KeepInHistory(string message)
    {
        if (_run is not { } run)
        {
            return;
        }

        DateTimeOffset started = _started;
        string load = CpuLoadKinds.Name(_processorController.LoadKind);
        TestRunRecords.Keep(Scene, (device, power) => History.RunRecords.Of(run, started,
            new History.RunSettings { BelowPercent = run.BelowPercent, Threads = run.Workers, SamplingTime = run.UserSamplingSeconds, PowerSource = power, Mode = load },
            message, device));
    }

    protected override void OnFrame() => _run?.Advance(Time.Time);

    protected override void OnShown() =>
        TestPanelControls.Connect(_startCPUTest, StartCPUTest, _forceStopCPUTest, StopByHand, _closeTestButton, OnClose);

    protected override void OnHidden()
    {
        TestPanelControls.Release(_startCPUTest, _forceStopCPUTest, _closeTestButton);

        // A hidden panel gets no frames: nothing would count the load's seconds or ever end it.
        if (IsRunning)
        {
            StopCPUTest();
        }
    }

    protected override void OnDestroyed()
    {
        if (IsRunning)
        {
            _run!.Interrupt(Time.Time);
        }
    }

    private void OnClose()
    {
        Object.SetActive(false);
        StopCPUTest();
    }

    private void ShowRunning(bool running) =>
        TestPanelControls.ShowRunning(running, _startCPUTest, _forceStopCPUTest, _waitMessageText, _percentCPUDropdown, _durationCPUField);
}
