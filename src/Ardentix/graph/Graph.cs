using Ardentix.Engine;

namespace Ardentix.GraphDisplay;

/// <summary>
/// The live bar chart of a monitoring screen, fed one smoothed point per sampling interval.
/// Its members are virtual so the sample processing can be driven against a recording graph.
/// </summary>
public class Graph : Component
{
    /// <summary>True while a run is shown; setting it true starts a fresh chart.</summary>
    public virtual bool IsRunning { get; set; }

    /// <summary>Adds one bar for <paramref name="middleUsage"/> against <paramref name="globalMaxLoadedValue"/>.</summary>
    public virtual void CreateNewPoint(double middleUsage, double globalMaxLoadedValue, bool isCPU)
    {
    }
}
