using Ardentix.Graph;

namespace Ardentix.Cli;

/// <summary>A graph that shows nothing: the GPU graph of a run without a window.</summary>
public sealed class SilentGraph : BarGraph
{
    private bool _isRunning;

    public override bool IsRunning
    {
        get => _isRunning;
        set => _isRunning = value;
    }

    public override void CreateNewPoint(double middleUsage, double globalMaxLoadedValue, StreamKind kind)
    {
    }
}
