using System.Numerics;
using Ardentix.Engine;
using Ardentix.Engine.UI;
using Ardentix.Graph;
using Ardentix.Load;
using Ardentix.Platform;
using Ardentix.Screens;
using Ardentix.Settings;
using Ardentix.Tests.Load;

namespace Ardentix.Tests.Screens;

/// <summary>
/// A headless scene with the settings store, the sample processing over recording graphs and the
/// GPU screen as its layout builds it, hidden at first and initialised as the shell does. Dispose
/// unloads it.
/// </summary>
public sealed class GpuScreenScene : IDisposable
{
    public const double Frame = 1.0 / 60;

    public GpuScreenScene(int alwaysShowFps = 1, float samplingTime = 0.5f, Action<VFXController>? configure = null, bool realGraph = false)
    {
        Preferences.SetInt("IsFirstStart", -1);
        Preferences.SetFloat("SamplingTime", samplingTime);
        Preferences.SetInt("AlwaysShowFPS", alwaysShowFps);
        Scene scene = Host.Scene;
        scene.Services.Register<IPreferences>(Preferences);
        scene.Services.Register(Log.CreateLoggerFactory());
        using (scene.BeginBuild())
        {
            Settings = scene.CreateObject("Settings").AddComponent<SettingsStore>();
            SceneObject app = scene.CreateObject("App");
            Graphs = app.AddComponent<GraphController>();
            CpuGraph = scene.CreateObject("CPUGraph").AddComponent<RecordingCPUGraph>();
            CpuGraph.Recorder = Recorder;
            CpuGraph.FakeTextAnimator = scene.CreateObject("FakeText", CpuGraph.Object).AddComponent<RecordingTextAnimator>();
            Graphs.GraphCPU = CpuGraph;

            Canvas = UIFactory.CreateCanvas(scene);
            SceneObject area = UIFactory.CreateRect(Canvas.Object, "Screens").Stretch(new UIPadding(0, 56, 0, 0)).Object;
            Screen = MainScreenGPULayout.Build(area, active: false, out GPUGraph graph);
            RealGraph = graph;
            Meter = MainScreenGPULayout.Connect(Screen, Graphs, Canvas.Object);
            configure?.Invoke(Screen._vfxController);

            // Points and run flags are recorded instead of drawn, unless the screen's own graph is asked for.
            GpuGraph = scene.CreateObject("GPUGraph").AddComponent<RecordingGraph>();
            GpuGraph.Recorder = Recorder;
            Graphs.GraphGPU = realGraph ? graph : GpuGraph;
        }

        Screen.Init();
    }

    public HeadlessHost Host { get; } = new();

    public InMemoryPreferences Preferences { get; } = new();

    public CapturedLog Log { get; } = new();

    public RecordingCalls Recorder { get; } = new();

    public SettingsStore Settings { get; }

    public GraphController Graphs { get; }

    public RecordingCPUGraph CpuGraph { get; }

    public RecordingGraph GpuGraph { get; }

    /// <summary>The graph the layout built on the screen.</summary>
    public GPUGraph RealGraph { get; }

    public UICanvas Canvas { get; }

    public MainScreenGPU Screen { get; }

    public FPS_Meater Meter { get; }

    public VFXController Vfx => Screen._vfxController;

    public ParticleEffect Effect => Vfx._vfxGraphEffect;

    public VFXBodyRotator Rotator => Effect.Object.GetComponent<VFXBodyRotator>()!;

    public Slider Slider => Screen._vfxSlider;

    public Button StartButton => Screen._startMonitoringButton;

    public Button StopButton => Screen._stopMonitoringButton;

    public List<string> Calls => Recorder.Calls;

    public List<string> GpuPoints => Recorder.Matching("GPU point");

    public void Step(int frames = 1, double dt = Frame) => Host.StepFrames(frames, dt);

    /// <summary>Switches to the GPU screen as its tab does, and lays it out.</summary>
    public void Show()
    {
        Screen.Object.SetActive(true);
        Step();
    }

    public void Hide() => Screen.Object.SetActive(false);

    /// <summary>Presses and releases at a point through the real input path.</summary>
    public void Click(Vector2 point)
    {
        Host.Click(point);
        Step(2);
    }

    public void Click(UISelectable control) => Click(control.Rect.WorldRect.Center);

    public void Dispose() => Host.Scene.Unload();
}
