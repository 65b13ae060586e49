namespace Ardentix.GraphDisplay;

/// <summary>The GPU screen's graph.</summary>
public class GPUGraph : Graph
{
}
