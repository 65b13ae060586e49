using Ardentix.Graph;
using Ardentix.Shell;

namespace Ardentix.Cli;

/// <summary>
/// The CPU graph of a run without a window: it keeps each point the sample processing hands it,
/// with the scene time it came at, for the run to print. CPU points are left out while the
/// preparing panel is up, as the screen's graph does.
/// </summary>
public sealed class PointRecordingGraph : CPUGraph
{
    private readonly Queue<(double Time, double Latency, double Max, bool Settled)> _points = new();
    private bool _isRunning;

    /// <summary>True when the point's smoothing holds only the current load's values.</summary>
    public Func<bool> IsSettled { get; set; } = () => true;

    public override bool IsRunning
    {
        get => _isRunning;
        set => _isRunning = value;
    }

    public override void CreateNewPoint(double middleUsage, double globalMaxLoadedValue, StreamKind kind)
    {
        ArgumentNullException.ThrowIfNull(kind);
        if (kind.WaitsOutPreparing && UIController.Of(Scene) is { IsPreparingPanelEnabled: true })
        {
            return;
        }

        _points.Enqueue((Time.Time, middleUsage, globalMaxLoadedValue, IsSettled()));
    }

    /// <summary>Takes the oldest point not yet taken.</summary>
    public bool TryTake(out double time, out double latency, out double max, out bool settled)
    {
        if (_points.TryDequeue(out var point))
        {
            (time, latency, max, settled) = point;
            return true;
        }

        (time, latency, max, settled) = (0, 0, 0, false);
        return false;
    }
}
