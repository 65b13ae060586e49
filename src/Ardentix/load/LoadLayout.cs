using Ardentix.Engine;
using Ardentix.Graph;

namespace Ardentix.Load;

/// <summary>
/// Connects the sample processing and the CPU load, the same way in the app, its command line
/// and its tests: a graph controller fed by the CPU and GPU graphs, and the processor controller
/// that hands it the workers' latencies.
/// </summary>
public static class LoadLayout
{
    /// <summary>Both controllers on <paramref name="host"/>.</summary>
    public static GraphController Build(SceneObject host, CPUGraph cpuGraph, BarGraph gpuGraph, out ProcessorController processor)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(cpuGraph);
        ArgumentNullException.ThrowIfNull(gpuGraph);
        GraphController graphs = host.AddComponent<GraphController>();
        graphs.GraphCPU = cpuGraph;
        graphs.GraphGPU = gpuGraph;
        processor = host.AddComponent<ProcessorController>();
        processor.GraphController = graphs;
        return graphs;
    }
}
