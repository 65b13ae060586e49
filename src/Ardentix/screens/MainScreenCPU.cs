using System.Globalization;
using Ardentix.Configuration;
using Ardentix.Engine;
using Ardentix.Engine.UI;
using Ardentix.Load;
using Ardentix.Runs;
using Ardentix.Shell;
using Microsoft.Extensions.Logging;

namespace Ardentix.Monitoring;

/// <summary>
/// The CPU monitoring screen: a worker-count slider and start/stop buttons above the CPU graph.
/// Start first loads every processor for <c>PreparingTime</c> seconds behind the preparing
/// panel; the smoothed latency reached then becomes the graph's maximum and the device's score,
/// and the load goes on with the slider's count. Moving the slider during a run restarts the
/// workers with the new count.
/// </summary>
public sealed class MainScreenCPU : Component
{
    internal UIController _uIController = null!;
    internal GraphController _graphController = null!;
    internal ProcessorController _processorController = null!;
    internal Slider _threadSlider = null!;
    internal Label _countThreadSliderText = null!;
    internal List<Label> _countThreadText = [];
    internal Button _startMonitoringButton = null!;
    internal Button _stopMonitoringButton = null!;
    private bool _isRunningCPU;
    private ILogger? _logger;

    internal bool IsRunningCPU => _isRunningCPU;

    /// <summary>The load the next start runs; null takes the stored setting.</summary>
    internal CpuLoadKind? LoadChoice { get; set; }

    /// <summary>The load a start runs now: the command line's choice, else the stored setting.</summary>
    internal CpuLoadKind NextLoad =>
        LoadChoice ?? (Scene.Services.TryGet<Settings>(out var settings) && CpuLoadKinds.TryParse(settings.CpuLoad, out CpuLoadKind stored) ? stored : CpuLoadKind.Trig);

    /// <summary>The load of the current or last run.</summary>
    internal CpuLoadKind RunLoad { get; private set; }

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
        RunLoad = NextLoad;
        _processorController.LoadKind = RunLoad;
        _processorController.ResetErrors();
        _startMonitoringButton.Object.SetActive(false);
        _stopMonitoringButton.Object.SetActive(true);
        StartRoutine(TestAllResource());
        _isRunningCPU = true;
        _graphController.OnStart();
    }

    public void OnStopMonitoringButton()
    {
        _startMonitoringButton.Object.SetActive(true);
        _stopMonitoringButton.Object.SetActive(false);
        _processorController.StopAllTask();
        _isRunningCPU = false;
        _graphController.OnStop();
        Recorder?.End(History.RunEnd.Stopped, ErrorsText(_processorController.Errors), RunSettings());
    }

    public void OnThreadSliderValueChanged(float value)
    {
        _countThreadSliderText.Text = value.ToString(CultureInfo.InvariantCulture);
        if (_isRunningCPU)
        {
            StartCPUThrottling();
        }
    }

    /// <summary>Goes on with the slider's count of workers; with no run marked, prepares again first.</summary>
    public void StartCPUThrottling()
    {
        if (_isRunningCPU)
        {
            _processorController.InitTask((int)_threadSlider.Value);
        }
        else
        {
            StartRoutine(FirstStartTest((int)_threadSlider.Value));
            _isRunningCPU = true;
        }
    }

    /// <summary>
    /// The preparing phase of a start: every processor loaded for <c>PreparingTime</c> real
    /// seconds at a sampling time of 0.5 s; then the user's sampling time is back, the maximum
    /// and score are fixed from the smoothed latency, and the load goes on.
    /// </summary>
    public IEnumerator<Wait?> TestAllResource()
    {
        var settings = Settings.Of(Scene);
        _uIController.PreparingPanelEnabling(true);
        settings.TempSamplingTime = settings.SamplingTime;
        settings.SamplingTime = 0.5f;
        _processorController.InitTask(_processorController.CountThread);
        int delay = settings.PreparingTime;
        yield return Wait.RealSeconds(delay);

        settings.SamplingTime = settings.TempSamplingTime;
        Logger.LogInformation("TestAllResource(), preparingDelay: {0}", delay);
        _processorController.StopAllTask();
        _uIController.PreparingPanelEnabling(false);
        double score = _graphController.RecalculateMaxValueCPU();
        SendScore(score);
        Recorder?.Begin(_graphController, RunSettings(), score);
        StartCPUThrottling();
    }

    /// <summary>
    /// The preparing phase run when a start's phase ended after stop was pressed: prepares once
    /// more, then leaves <paramref name="threadCount"/> workers running.
    /// </summary>
    public IEnumerator<Wait?> FirstStartTest(int threadCount)
    {
        _uIController.PreparingPanelEnabling(true);
        _processorController.InitTask(_processorController.CountThread);
        int delay = Settings.Of(Scene).PreparingTime;
        yield return Wait.RealSeconds(delay);

        Logger.LogInformation("FirstStartTest: preparingDelay: {0}, thread count: {1}", delay, threadCount);
        _processorController.StopAllTask();
        _processorController.InitTask(threadCount);
        _startMonitoringButton.Object.SetActive(false);
        _stopMonitoringButton.Object.SetActive(true);
        _uIController.PreparingPanelEnabling(false);
        double score = _graphController.RecalculateMaxValueCPU();
        SendScore(score);
        Recorder?.Begin(_graphController, RunSettings(), score);
    }

    // Only the trig load's latency compares across devices; another load's maximum is the graph's alone.
    private void SendScore(double score)
    {
        if (CpuLoadKinds.MakesScore(RunLoad))
        {
            _uIController.UsersStatistics.SentData(score);
        }
    }

    // The run's record goes to the history through the screen's recorder, where the layout gave it one.
    private History.ScreenRunRecorder? Recorder => Object.GetComponent<History.ScreenRunRecorder>();

    private History.RunSettings RunSettings() => new()
    {
        Threads = (int)_threadSlider.Value,
        SamplingTime = Settings.Of(Scene).SamplingTime,
        PreparingTime = Settings.Of(Scene).PreparingTime,
        Mode = CpuLoadKinds.Name(RunLoad),
    };

    /// <summary>The record's result lines about wrong results: "Errors: N", and their cause where there are any.</summary>
    internal static string ErrorsText(ComputationErrorCounts errors) =>
        errors.Cause is string cause ? $"Errors: {errors.Total}\n{cause}" : "Errors: 0";

    protected override void OnFirstFrame()
    {
        // Whole numbers are the layout's setting; idle, a notification only relabels.
        _threadSlider.Value = 1;
        _threadSlider.MinValue = 1;
        _threadSlider.MaxValue = _processorController.CountThread;
        _countThreadSliderText.Text = _threadSlider.Value.ToString(CultureInfo.InvariantCulture);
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
