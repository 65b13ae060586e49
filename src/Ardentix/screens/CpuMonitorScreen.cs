using System.Globalization;
using Ardentix.Engine.UI;
using Ardentix.Engine;
using Ardentix.Load;
using Ardentix.Runs;
using Ardentix.Settings;
using Ardentix.Ui;
using Microsoft.Extensions.Logging;

namespace Ardentix.Screens;

/// <summary>
/// The CPU monitoring screen: a worker-count slider and start/stop buttons above the CPU graph.
/// Start makes a <see cref="CpuMonitorRun"/>: every processor loaded for <c>PreparingTime</c>
/// seconds behind the preparing panel, the reference (the graph's maximum and the device's score)
/// taken then, and the load going on with the slider's count. The screen observes the run; the
/// graph, the history and the leaderboard do too. Moving the slider during a run changes the
/// workers' count.
/// </summary>
public sealed class CpuMonitorScreen : Component, IRunObserver
{
    internal PreparingPhase _preparing = null!;
    internal Leaderboard.UsersStatistics _usersStatistics = null!;
    internal GraphController _graphController = null!;
    internal ProcessorController _processorController = null!;
    internal Slider _threadSlider = null!;
    internal Label _countThreadSliderText = null!;
    internal Label? _countThreadCaption;
    internal List<Label> _countThreadText = [];
    internal Button _startMonitoringButton = null!;
    internal Button _stopMonitoringButton = null!;

    /// <summary>The line saying why a score stayed off the leaderboard; assigned by the layout, absent in bare scenes.</summary>
    internal Label? _leaderboardNote;
    /// <summary>The sensors of the screen's points; assigned by the layout where the scene reads them.</summary>
    internal Ardentix.Load.CpuTelemetry? _telemetry;
    /// <summary>The rows of sensors under the graph; assigned by the layout where the scene reads them.</summary>
    internal TelemetryStrip? _telemetryStrip;
    private CpuMonitorRun? _run;
    private ILogger? _logger;

    internal bool IsRunningCPU => _run is { IsActive: true };

    /// <summary>The screen's last run, going on or ended; null before the first start.</summary>
    internal CpuMonitorRun? Run => _run;

    /// <summary>The load the next start runs; null takes the stored setting.</summary>
    internal CpuLoadKind? LoadChoice { get; set; }

    /// <summary>The load a start runs now: the command line's choice, else the stored setting.</summary>
    internal CpuLoadKind NextLoad =>
        LoadChoice ?? (Scene.Services.TryGet<SettingsStore>(out var settings) && CpuLoadKinds.TryParse(settings.CpuLoad, out CpuLoadKind stored) ? stored : CpuLoadKind.Trig);

    /// <summary>The load of the current or last run.</summary>
    internal CpuLoadKind RunLoad { get; private set; }

    private ILogger Logger => _logger ??= Scene.Services.Get<ILoggerFactory>().CreateLogger(nameof(CpuMonitorScreen));

    /// <summary>Connects the screen's controls; the shell calls it once at start-up, shown or not.</summary>
    public void Init()
    {
        // A part left out of the wiring says so now, not as a null reference at the first click.
        RequireWired(_preparing, "preparing phase (PreparingPhase)");
        RequireWired(_usersStatistics, "record submitter (UsersStatistics)");
        RequireWired(_graphController, "sample processing (GraphController)");
        RequireWired(_processorController, "CPU load (ProcessorController)");
        RequireWired(_threadSlider, "thread slider");
        RequireWired(_countThreadSliderText, "thread count label");
        RequireWired(_startMonitoringButton, "start button");
        RequireWired(_stopMonitoringButton, "stop button");
        _startMonitoringButton.Clicked += OnStartMonitoringButton;
        _stopMonitoringButton.Clicked += OnStopMonitoringButton;
        _threadSlider.ValueChanged += OnThreadSliderValueChanged;
    }

    private void RequireWired(object? part, string what) => ScreenWiring.Require(this, part, what, "MainScreenCPULayout.Connect");

    public void OnStartMonitoringButton()
    {
        RunLoad = NextLoad;
        _processorController.LoadKind = RunLoad;
        _processorController.ResetErrors();
        _startMonitoringButton.Object.SetActive(false);
        _stopMonitoringButton.Object.SetActive(true);
        _run?.Interrupt(Time.UnscaledTime);

        // The run owns its sampling: the preparing phase's 0.5 s is its own, the user's setting is only read.
        var settings = SettingsStore.Of(Scene);
        var run = new CpuMonitorRun(_processorController.RunLoad, (int)_threadSlider.Value, settings.PreparingTime, settings.SamplingTime);
        _run = run;
        run.Attach(this);
        // Only the trig load's latency compares across devices; another load's maximum is the graph's alone.
        bool makesScore = CpuLoadKinds.MakesScore(RunLoad);
        Recorder?.Observe(run, RunSettings(run) with { Mode = CpuLoadKinds.Name(RunLoad) }, () => ErrorsText(_processorController.Errors), makesScore);
        _graphController.Drive(run, _telemetry);
        _telemetryStrip?.Observe(run);
        // After the telemetry, which takes the preparing phase's sensors as the phase ends.
        if (makesScore)
        {
            run.Attach(new Leaderboard.RunScoreSubmitter(_usersStatistics, ScoreConditionsOf));
        }

        ShowLeaderboardNote(null);
        if (Scene.Services.TryGet<RunAnnouncer>(out var announcer))
        {
            ProcessorController processor = _processorController;
            announcer.Announce(run, new RunDetails(CpuLoadKinds.Name(RunLoad), makesScore, () => processor.ErrorTotal));
        }

        run.Start(Time.UnscaledTime);
    }

    public void OnStopMonitoringButton()
    {
        _startMonitoringButton.Object.SetActive(true);
        _stopMonitoringButton.Object.SetActive(false);
        _run?.Stop(Time.UnscaledTime);
    }

    public void OnThreadSliderValueChanged(float value)
    {
        _countThreadSliderText.Text = value.ToString(CultureInfo.InvariantCulture);
        _countThreadCaption?.Text = Runs.WorkerWord.For((int)value);
        if (_run is { IsActive: true } run)
        {
            // The reference stays; the load goes on with the new count (at the end of the preparing phase, if it still runs).
            run.ChangeThreads((int)value, Time.UnscaledTime);
        }
    }

    void IRunObserver.PhaseChanged(Run run, RunPhase phase)
    {
        if (phase == RunPhase.Preparing)
        {
            _preparing.IsPreparing = true;
        }
        else if (phase == RunPhase.Loaded && run is CpuMonitorRun cpu)
        {
            Logger.LogInformation("TestAllResource(), preparingDelay: {0}", cpu.PreparingSeconds);
            _preparing.IsPreparing = false;
        }
        else if (phase == RunPhase.Failed && run.Failure is string failure)
        {
            ShowLeaderboardNote(failure);
        }
        else if (run.HasEnded)
        {
            if (_preparing.IsPreparing)
            {
                _preparing.IsPreparing = false;
            }

            _startMonitoringButton.Object.SetActive(true);
            _stopMonitoringButton.Object.SetActive(false);
        }
    }

    void IRunObserver.PointTaken(Run run, in MeasuredPoint point)
    {
    }

    void IRunObserver.FiguresUpdated(Run run, in RunFigures figures)
    {
    }

    /// <summary>Says on the screen why the score stayed off the leaderboard (or why there is none); clears the line for null.</summary>
    private void ShowLeaderboardNote(string? why)
    {
        if (_leaderboardNote is not null)
            _leaderboardNote.Text = why is null ? string.Empty : why.StartsWith("not submitted", StringComparison.Ordinal) ? "Leaderboard: " + why : why;
    }

    private Leaderboard.ScoreConditions ScoreConditionsOf(CpuMonitorRun run)
    {
        var conditions = Leaderboard.ScoreConditions.Of(run, _telemetry?.Preparing,
            Scene.Services.TryGet<Sensors.LinuxPowerSupply>(out var supply) ? supply.ReadBattery() : null,
            Scene.Services.TryGet<Sensors.TelemetrySampler>(out var sampler) ? sampler.SysRoot : null,
            (DefaultSettings.Shipped.PreparingTime, DefaultSettings.Shipped.SamplingTime));
        // The submitter keeps such a score off the board; the screen says why.
        ShowLeaderboardNote(conditions.Comparable ? null : conditions.NotSubmittedLine);
        return conditions;
    }

    // The run's record goes to the history through the screen's recorder, where the layout gave it one.
    private ScreenRunRecorder? Recorder => Object.GetComponent<ScreenRunRecorder>();

    private static History.RunSettings RunSettings(CpuMonitorRun run) => new()
    {
        Threads = run.Threads,
        SamplingTime = run.UserSamplingSeconds,
        PreparingTime = run.PreparingSeconds,
    };

    /// <summary>The record's result lines about wrong results: "Errors: N", and their cause where there are any.</summary>
    internal static string ErrorsText(ComputationErrorCounts errors) =>
        errors.Cause is string cause ? $"Errors: {errors.Total}\n{cause}" : "Errors: 0";

    protected override void OnFirstFrame()
    {
        // Whole numbers are the layout's setting; idle, a notification only relabels.
        _threadSlider.Value = 1;
        _threadSlider.MinValue = 1;
        _threadSlider.MaxValue = _processorController.ProcessorCount;
        _countThreadSliderText.Text = _threadSlider.Value.ToString(CultureInfo.InvariantCulture);
        _countThreadCaption?.Text = Runs.WorkerWord.For((int)_threadSlider.Value);
        _countThreadText[0].Text = _threadSlider.MinValue.ToString(CultureInfo.InvariantCulture);
        _countThreadText[1].Text = _threadSlider.MaxValue.ToString(CultureInfo.InvariantCulture);
    }

    protected override void OnDestroyed()
    {
        _startMonitoringButton.RemoveAllListeners();
        _stopMonitoringButton.RemoveAllListeners();
        _threadSlider.RemoveAllListeners();
    }
}
