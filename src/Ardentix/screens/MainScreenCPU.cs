using System.Globalization;
using Ardentix.Engine;
using Ardentix.Engine.UI;
using Ardentix.Load;
using Ardentix.Runs;
using Ardentix.Settings;
using Ardentix.Shell;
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
public sealed class MainScreenCPU : Component, IRunObserver
{
    internal UIController _uIController = null!;
    internal GraphController _graphController = null!;
    internal ProcessorController _processorController = null!;
    internal Slider _threadSlider = null!;
    internal Label _countThreadSliderText = null!;
    internal Label? _countThreadCaption;
    internal List<Label> _countThreadText = [];
    internal Button _startMonitoringButton = null!;
    internal Button _stopMonitoringButton = null!;
    /// <summary>The sensors of the screen's points; assigned by the layout where the scene reads them.</summary>
    internal Ardentix.Load.CpuTelemetry? _telemetry;
    private CpuMonitorRun? _run;
    private ILogger? _logger;

    internal bool IsRunningCPU => _run is { IsActive: true };

    /// <summary>The screen's last run, going on or ended; null before the first start.</summary>
    internal CpuMonitorRun? Run => _run;

    private ILogger Logger => _logger ??= Scene.Services.Get<ILoggerFactory>().CreateLogger(nameof(MainScreenCPU));

    /// <summary>Connects the screen's controls; the shell calls it once at start-up, shown or not.</summary>
    public void Init()
    {
        // A part left out of the wiring says so now, not as a null reference at the first click.
        RequireWired(_uIController, "shell (UIController)");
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
        _startMonitoringButton.Object.SetActive(false);
        _stopMonitoringButton.Object.SetActive(true);
        _run?.Interrupt(Time.UnscaledTime);

        // The run owns its sampling: the preparing phase's 0.5 s is its own, the user's setting is only read.
        var settings = SettingsStore.Of(Scene);
        var run = new CpuMonitorRun(_processorController.RunLoad, (int)_threadSlider.Value, settings.PreparingTime, settings.SamplingTime);
        _run = run;
        run.Attach(this);
        run.Attach(new Leaderboard.RunScoreSubmitter(_uIController.UsersStatistics));
        Recorder?.Observe(run, RunSettings(run));
        _graphController.Drive(run, _telemetry);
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
        _countThreadCaption?.Text = Cli.CliFormat.Workers((int)value);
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
            _uIController.PreparingPanelEnabling(true);
        }
        else if (phase == RunPhase.Loaded && run is CpuMonitorRun cpu)
        {
            Logger.LogInformation("TestAllResource(), preparingDelay: {0}", cpu.PreparingSeconds);
            _uIController.PreparingPanelEnabling(false);
        }
        else if (run.HasEnded)
        {
            if (_uIController.IsPreparingPanelEnabled)
            {
                _uIController.PreparingPanelEnabling(false);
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

    // The run's record goes to the history through the screen's recorder, where the layout gave it one.
    private ScreenRunRecorder? Recorder => Object.GetComponent<ScreenRunRecorder>();

    private static History.RunSettings RunSettings(CpuMonitorRun run) => new()
    {
        Threads = run.Threads,
        SamplingTime = run.UserSamplingSeconds,
        PreparingTime = run.PreparingSeconds,
    };

    protected override void OnFirstFrame()
    {
        // Whole numbers are the layout's setting; idle, a notification only relabels.
        _threadSlider.Value = 1;
        _threadSlider.MinValue = 1;
        _threadSlider.MaxValue = _processorController.CountThread;
        _countThreadSliderText.Text = _threadSlider.Value.ToString(CultureInfo.InvariantCulture);
        _countThreadCaption?.Text = Cli.CliFormat.Workers((int)_threadSlider.Value);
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
