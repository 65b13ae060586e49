using Ardentix.Configuration;
using Ardentix.Engine;
using Ardentix.Leaderboard;
using Ardentix.Load;

namespace Ardentix.Cli;

/// <summary>
/// The scene of a CPU run without a window: the settings store, the leaderboard record and its
/// writer, the sample processing over a recording CPU graph, the load controller and the run.
/// No probe, no screen-sleep blocker, no other screen. The scene's services must be registered first.
/// </summary>
public sealed record CpuRunScene(
    Settings Settings,
    GraphController Graphs,
    ProcessorController Processor,
    UsersStatistics Statistics,
    LeaderboardFirebase Leaderboard,
    PointRecordingGraph CpuGraph,
    HeadlessCpuRun Run)
{
    public static CpuRunScene Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        using (scene.BeginBuild())
        {
            Settings settings = scene.CreateObject("Settings").AddComponent<Settings>();
            SceneObject app = scene.CreateObject("App");
            SceneObject leaderboardObject = scene.CreateObject("Leaderboard", app);
            LeaderboardFirebase leaderboard = leaderboardObject.AddComponent<LeaderboardFirebase>();
            leaderboard._leadeboardCanvas = scene.CreateObject("LeaderboardCanvas", leaderboardObject, active: false);
            UsersStatistics statistics = app.AddComponent<UsersStatistics>();
            statistics._leaderboardFirebase = leaderboard;

            SceneObject cpuGraphObject = scene.CreateObject("CPUGraph", app);
            PointRecordingGraph cpuGraph = cpuGraphObject.AddComponent<PointRecordingGraph>();
            cpuGraph.FakeTextAnimator = scene.CreateObject("ActivityText", cpuGraphObject).AddComponent<SilentTextAnimator>();
            SilentGraph gpuGraph = scene.CreateObject("GPUGraph", app).AddComponent<SilentGraph>();

            GraphController graphs = app.AddComponent<GraphController>();
            graphs.GraphCPU = cpuGraph;
            graphs.GraphGPU = gpuGraph;
            ProcessorController processor = app.AddComponent<ProcessorController>();
            processor.GraphController = graphs;

            HeadlessCpuRun run = app.AddComponent<HeadlessCpuRun>();
            run._graphController = graphs;
            run._processorController = processor;
            run._usersStatistics = statistics;
            cpuGraph.IsPreparing = () => run.IsPreparing;
            return new CpuRunScene(settings, graphs, processor, statistics, leaderboard, cpuGraph, run);
        }
    }
}
