namespace Ardentix.Graph;

/// <summary>The GPU screen's graph.</summary>
public class GPUGraph : BarGraph
{
}
