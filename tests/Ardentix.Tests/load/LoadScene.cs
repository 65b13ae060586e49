/*
 * Builds the scene that the load tests share and offers helpers to advance it. The constructor
 * stores preferences, registers services, then creates the components and wires them together
 * inside one build scope. The recording graphs and the text animator write to one shared list, so
 * a test can check the order of calls across them. Time moves only when a test steps frames,
 * either directly or through RunWorker, which keeps a simulated worker's clock in step with the
 * scene.
 */
using Ardentix.DeviceInfo;
using Ardentix.Engine;
using Ardentix.Load;
using Ardentix.Platform;
using Ardentix.Settings;
using Microsoft.Extensions.Logging;

namespace Ardentix.Tests.Load;

/// <summary>
/// A headless scene with the settings store, the sample processing over recording graphs and the
/// load controller, as the app lays them out. Dispose unloads it.
/// </summary>
public sealed class LoadScene : IDisposable
{
    /// <summary>
    /// An eighth of a second is exact in binary, so summed frame times land on whole seconds and
    /// sampling times without drift.
    /// </summary>
    public const double Frame = 0.125;

    public LoadScene(float samplingTime = 0.5f, int processorCount = 4)
    {
        // Preferences and services are set before the build scope opens, so the components find
        // them in place. The properties used here have initialisers, which run before the
        // constructor body.
        Preferences.SetInt("IsFirstStart", -1);
        Preferences.SetFloat("SamplingTime", samplingTime);
        Host.Scene.Services.Register<IPreferences>(Preferences);
        Host.Scene.Services.Register(Log.CreateLoggerFactory());
        Host.Scene.Services.Register<IDeviceFacts>(new FixedDeviceFacts { ProcessorCount = processorCount });

        Scene scene = Host.Scene;
        using (scene.BeginBuild())
        {
            Settings = scene.CreateObject("Settings").AddComponent<SettingsStore>();
            SceneObject cpuGraphObject = scene.CreateObject("CPUGraph");
            CpuGraph = cpuGraphObject.AddComponent<RecordingCPUGraph>();
            // Replaces the fake's private recorder with the scene's shared one; without this its
            // calls would be missing from Calls.
            CpuGraph.Recorder = Recorder;
            Text = scene.CreateObject("FakeText", cpuGraphObject).AddComponent<RecordingTextAnimator>();
            Text.Recorder = Recorder;
            CpuGraph.FakeTextAnimator = Text;
            GpuGraph = scene.CreateObject("GPUGraph").AddComponent<RecordingGraph>();
            GpuGraph.Recorder = Recorder;

            Graphs = scene.CreateObject("GraphController").AddComponent<GraphController>();
            Graphs.GraphCPU = CpuGraph;
            Graphs.GraphGPU = GpuGraph;
            ProcessorObject = scene.CreateObject("ProcessorController");
            Processor = ProcessorObject.AddComponent<ProcessorController>();
            Processor.GraphController = Graphs;
        }
    }

    public HeadlessHost Host { get; } = new();

    public InMemoryPreferences Preferences { get; } = new();

    public CapturedLog Log { get; } = new();

    public RecordingCalls Recorder { get; } = new();

    public SettingsStore Settings { get; }

    public RecordingCPUGraph CpuGraph { get; }

    public RecordingTextAnimator Text { get; }

    public RecordingGraph GpuGraph { get; }

    public GraphController Graphs { get; }

    public SceneObject ProcessorObject { get; }

    public ProcessorController Processor { get; }

    /// <summary>
    /// This is the live list, so it keeps growing as the scene steps, whereas LoadLog builds a new
    /// list on each read.
    /// </summary>
    public List<string> Calls => Recorder.Calls;

    /// <summary>
    /// Leaves out the lines about loading values, so tests can compare the remaining messages
    /// exactly.
    /// </summary>
    public IReadOnlyList<string> LoadLog => Log.Messages(LogLevel.Information).Where(m => !m.StartsWith("LoadValues()")).ToList();

    public void Step(int frames = 1) => Host.StepFrames(frames, Frame);

    /// <summary>
    /// Frames of the scene in step with <paramref name="worker"/>'s clock until
    /// <paramref name="seconds"/> of scene time: each frame's batches are done before it runs.
    /// </summary>
    public void RunWorker(SimulatedWorker worker, double seconds, Action? everySecond = null)
    {
        double end = Host.Scene.Time.Time + seconds;
        // The small tolerance keeps a rounding error in the summed time from adding one extra
        // frame.
        while (Host.Scene.Time.Time < end - 1e-9)
        {
            // The worker first runs to the end of the coming frame, so its samples are already
            // queued when the frame handles them. From time 0 with 250 µs batches and no pause,
            // that is 500 samples before the first frame.
            worker.RunUntil(Host.Scene.Time.Time + Frame);
            Step();
            double t = Host.Scene.Time.Time;
            // Holds when the scene time is a whole number of seconds, which is every eighth frame
            // when starting from zero.
            if (everySecond is not null && Math.Abs(t - Math.Round(t)) < 1e-9)
            {
                everySecond();
            }
        }
    }

    public void Dispose() => Host.Scene.Unload();
}
