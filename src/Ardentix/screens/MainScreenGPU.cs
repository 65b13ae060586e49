using System.Globalization;
using Ardentix.Engine;
using Ardentix.Engine.UI;
using Ardentix.Load;

namespace Ardentix.Screens;

/// <summary>
/// The GPU monitoring screen: a slider picks the particle count, start shows the particle load
/// and starts the GPU graph and the run's figures, stop ends them. Changing tabs stops nothing.
/// </summary>
public sealed class MainScreenGPU : Component
{
    internal GraphController _graphController = null!;
    internal VFXController _vfxController = null!;
    internal Slider _vfxSlider = null!;
    internal Label _countGPUSliderText = null!;
    internal List<Label> _countVFXText = [];
    internal Button _startMonitoringButton = null!;
    internal Button _stopMonitoringButton = null!;
    internal GpuRunFigures? _gpuRunFigures;

    /// <summary>Connects the screen's controls; the shell calls it once at start-up, shown or not.</summary>
    public void Init()
    {
        RequireWired(_graphController, "sample processing (GraphController)");
        RequireWired(_vfxController, "particle controller (VFXController)");
        RequireWired(_vfxSlider, "particle count slider");
        RequireWired(_countGPUSliderText, "particle count label");
        RequireWired(_startMonitoringButton, "start button");
        RequireWired(_stopMonitoringButton, "stop button");
        _startMonitoringButton.Clicked += OnStartMonitoringButton;
        _stopMonitoringButton.Clicked += OnStopMonitoringButton;
        _vfxSlider.ValueChanged += OnVFXSliderValueChanged;
        IsInitialized = true;
    }

    internal bool IsInitialized { get; private set; }

    private void RequireWired(object? part, string what) => ScreenWiring.Require(this, part, what, "MainScreenGPULayout.Build and Connect");

    public void OnStartMonitoringButton()
    {
        _startMonitoringButton.Object.SetActive(false);
        _stopMonitoringButton.Object.SetActive(true);
        _vfxController.StartTest();
        _graphController.StartShowGPU();
        _graphController.OnStart();
        _gpuRunFigures?.Begin();
        Recorder?.Begin(_graphController, RunSettings(), score: null);
    }

    // The run's record goes to the history through the screen's recorder, where the layout gave it one.
    private ScreenRunRecorder? Recorder => Object.GetComponent<ScreenRunRecorder>();

    private History.RunSettings RunSettings() => new()
    {
        ParticleCount = (int)_vfxSlider.Value,
        SamplingTime = Settings.SettingsStore.Of(Scene).SamplingTime,
    };

    public void OnStopMonitoringButton()
    {
        _stopMonitoringButton.Object.SetActive(false);
        _startMonitoringButton.Object.SetActive(true);
        _vfxController.StopTest();
        _graphController.StopShowGPU();
        _graphController.OnStop();
        _gpuRunFigures?.End();
        // The stability the screen shows is the one the run is kept and compared with.
        double? shown = _gpuRunFigures is { Statistics.Frames: > 0 } figures ? figures.Statistics.StabilityPercent : null;
        Recorder?.End(History.RunEnd.Stopped, settings: RunSettings(), stability: shown);
    }

    public void OnVFXSliderValueChanged(float value)
    {
        _countGPUSliderText.Text = value.ToString(CultureInfo.InvariantCulture);
        _vfxController.UpdateValue((int)value);
        // The run's figures describe one load: a new count during a run starts them afresh.
        if (_gpuRunFigures is { IsRunning: true } figures)
        {
            figures.Begin();
        }
    }

    protected override void OnFirstFrame()
    {
        // Each assignment that moves the value notifies, so the effect gets its first count here.
        _vfxSlider.Value = _vfxController.MinVFXCount;
        _vfxSlider.MinValue = _vfxController.MinVFXCount;
        _vfxSlider.MaxValue = _vfxController.MaxVFXCount;
        _countVFXText[0].Text = _vfxController.MinVFXCount.ToString(CultureInfo.InvariantCulture);
        _countVFXText[1].Text = _vfxController.MaxVFXCount.ToString(CultureInfo.InvariantCulture);
        _countGPUSliderText.Text = _vfxSlider.Value.ToString(CultureInfo.InvariantCulture);
    }

    protected override void OnDestroyed()
    {
        _startMonitoringButton.RemoveAllListeners();
        _stopMonitoringButton.RemoveAllListeners();
        _vfxSlider.RemoveAllListeners();
    }
}
