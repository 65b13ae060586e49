using System.Globalization;
using Ardentix.Engine;
using Ardentix.Engine.UI;
using Ardentix.Load;
using Ardentix.Runs;

namespace Ardentix.Screens;

/// <summary>
/// The GPU monitoring screen: a slider picks the particle count, start shows the particle load
/// and makes a <see cref="GpuRun"/>, which the graph, the run's figures and the history observe;
/// stop ends it. Changing tabs stops nothing.
/// </summary>
public sealed class GpuMonitorScreen : Component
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

    /// <summary>The screen's last run, going on or ended; null before the first start.</summary>
    internal GpuRun? Run => _run;

    private GpuRun? _run;

    public void OnStartMonitoringButton()
    {
        _startMonitoringButton.Object.SetActive(false);
        _stopMonitoringButton.Object.SetActive(true);
        _vfxController.StartTest();
        _run?.Interrupt(Time.UnscaledTime);

        // The run owns its sampling; the user's setting is only read.
        var run = new GpuRun(Settings.SettingsStore.Of(Scene).SamplingTime, (int)_vfxSlider.Value);
        _run = run;
        _graphController.Drive(run);
        _gpuRunFigures?.Observe(run);
        Recorder?.Observe(run, RunSettings(run));
        if (Scene.Services.TryGet<Runs.RunAnnouncer>(out var announcer))
        {
            announcer.Announce(run, new Runs.RunDetails("particles", false, null));
        }

        run.Start(Time.UnscaledTime);
    }

    // The run's record goes to the history through the screen's recorder, where the layout gave it one.
    private ScreenRunRecorder? Recorder => Object.GetComponent<ScreenRunRecorder>();

    private static History.RunSettings RunSettings(GpuRun run) => new()
    {
        ParticleCount = run.Particles,
        SamplingTime = run.UserSamplingSeconds,
    };

    public void OnStopMonitoringButton()
    {
        _stopMonitoringButton.Object.SetActive(false);
        _startMonitoringButton.Object.SetActive(true);
        _vfxController.StopTest();
        _run?.Stop(Time.UnscaledTime);
    }

    public void OnVFXSliderValueChanged(float value)
    {
        _countGPUSliderText.Text = value.ToString(CultureInfo.InvariantCulture);
        _vfxController.UpdateValue((int)value);
        // A new count during a run is a new load: the run's figures start afresh.
        _run?.ChangeParticles((int)value, Time.UnscaledTime);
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
